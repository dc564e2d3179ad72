# The player build's .desktop entry, written by publish.sh and, for the folder's current place, by
# the build's install-desktop-entry.sh (which carries these functions, so both write the same entry).

# A value of the entry's string type: a backslash is written doubled.
desktop_string() {
  local v=$1
  printf '%s' "${v//\\/\\\\}"
}

# One quoted argument of Exec: inside the quotes ", `, $ and \ are escaped with a backslash, a
# literal % is written %%, and then the whole is a string value (its backslashes doubled again).
desktop_exec_argument() {
  local v=$1
  v=${v//\\/\\\\}
  v=${v//\"/\\\"}
  v=${v//\`/\\\`}
  v=${v//\$/\\\$}
  v=${v//%/%%}
  printf '"%s"' "$(desktop_string "$v")"
}

# The entry for a player build in the folder $1.
desktop_entry() {
  local here=$1
  printf '%s\n' \
    "[Desktop Entry]" \
    "Type=Application" \
    "Name=林朵拉餐厅" \
    "Comment=Casual restaurant-management game" \
    "Exec=$(desktop_exec_argument "$here/App")" \
    "Path=$(desktop_string "$here")" \
    "Icon=$(desktop_string "$here/icon.png")" \
    "Terminal=false" \
    "Categories=Game;"
}

# True when a path can be named in an entry: a line break or another control character cannot.
desktop_path_ok() {
  [[ "$1" != *[[:cntrl:]]* ]]
}
