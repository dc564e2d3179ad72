#!/usr/bin/env bash
# Runs the fuzzing campaign: every target under afl-fuzz, at most JOBS side by side, each until it
# has done MIN_EXECS executions and found no new edge for QUIET seconds (or ran MAX_SECONDS), then
# minimises each target's corpus into fuzz/corpus/TARGET and prints the figures.
#
#   fuzz/run-campaign.sh [TARGET...]        (default: every target)
#   JOBS=6 MIN_EXECS=1000000 QUIET=600 MAX_SECONDS=4200 fuzz/run-campaign.sh
#   INSTANCES="unpack=2 preferences=2" fuzz/run-campaign.sh unpack preferences
#
# Everything it makes (the instrumented build, the findings, each target's sandbox and temp
# folder) is under fuzz/work, which git ignores. Needs root for the Debian packages it installs.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/.." && pwd)"
# FUZZ_WORK: another folder under work/ for a second campaign beside a first.
work="${FUZZ_WORK:-$here/work}"
JOBS=${JOBS:-6}
MIN_EXECS=${MIN_EXECS:-1000000}
QUIET=${QUIET:-600}
MAX_SECONDS=${MAX_SECONDS:-4200}
targets=("$@")
if [[ ${#targets[@]} -eq 0 ]]; then
  targets=(unpack zip manifest signature keyfile preferences analytics-batch command-line)
fi

# afl++ from Debian; the instrumenting tool at the version of Directory.Packages.props.
if ! command -v afl-fuzz >/dev/null; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null
  apt-get install -y -qq --no-install-recommends afl++ >/dev/null
fi
version=$(sed -n 's/.*Include="SharpFuzz" Version="\([^"]*\)".*/\1/p' "$repo/Directory.Packages.props")
tools="$work/tools"
if [[ ! -x "$tools/sharpfuzz" ]]; then
  dotnet tool install SharpFuzz.CommandLine --version "$version" --tool-path "$tools" >/dev/null
fi

# The campaign's own build: published apart from the ordinary one, then instrumented in place.
# CLOSE_ONLY=1 runs only the closing steps (hangs rechecked, figures, corpus minimised) over the
# targets' last fuzzing in the work folder, with the build it fuzzed.
build="$work/build"
if [[ -z ${CLOSE_ONLY:-} ]]; then
  rm -rf "$build"
  dotnet publish "$here/Fuzz.Targets" -c Release -o "$build" -p:BUILD_SLOT=fuzz-campaign >/dev/null
  for assembly in Inner SupportBridge Engine.Core Sdk.Analytics App PackTool ICSharpCode.SharpZipLib; do
    "$tools/sharpfuzz" "$build/$assembly.dll" >/dev/null
  done
  git -C "$repo" rev-parse --short HEAD >"$work/commit"
fi
commit=$(cat "$work/commit")
# afl-cmin wants the program by its path.
dotnet=$(command -v dotnet)
stamp="$work/started"
[[ -n ${CLOSE_ONLY:-} ]] || touch "$stamp"

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1

# The sandboxes and the temp folder lie in memory (a tmpfs mounted on the target's scratch folder)
# where we may mount one: the targets that write files make and delete folders at every
# execution, which a shared disk makes ten times slower.
mounted=()
unmount_all() { for m in "${mounted[@]}"; do umount "$m" 2>/dev/null || true; done; }
trap unmount_all EXIT
trap 'exit 130' INT
trap 'exit 143' TERM
scratch() {
  mkdir -p "$1"
  if [[ $(id -u) -eq 0 ]] && mount -t tmpfs -o size=1g tmpfs "$1"; then mounted+=("$1"); fi
}

# How many afl-fuzz instances a target gets (one main, the rest secondaries sharing its findings):
# the unpacking is the slowest per execution. INSTANCES="unpack=2 preferences=2" sets them.
instances_of() {
  local given
  given=$(tr ' ' '\n' <<<"${INSTANCES:-}" | sed -n "s/^$1=\([0-9][0-9]*\)$/\1/p" | tail -1)
  if [[ -n $given ]]; then echo "$given"; else case $1 in unpack) echo 2 ;; *) echo 1 ;; esac; fi
}

start_target() {
  local t=$1 dir="$work/$1" n i role
  umount "$dir/scratch" 2>/dev/null || true
  rm -rf "$dir"
  scratch "$dir/scratch"
  mkdir -p "$dir/scratch/tmp"
  n=$(instances_of "$t")
  : >"$dir/pids"
  for ((i = 0; i < n; i++)); do
    if ((i == 0)); then role=(-M main); else role=(-S "s$i"); fi
    # The sandbox and the temp folder are the only places a target may write in.
    (cd "$dir" && FUZZ_SANDBOX="$dir/scratch/sandbox$i" TMPDIR="$dir/scratch/tmp" \
      exec afl-fuzz "${role[@]}" -i "$here/corpus/$t" -o "$dir/findings" -t 1000 -m none \
        -- "$dotnet" "$build/Fuzz.Targets.dll" fuzz "$t" >"$dir/afl$i.log" 2>&1) &
    echo $! >>"$dir/pids"
  done
  date +%s >"$dir/start"
  echo "started $t ($n afl-fuzz: $(tr '\n' ' ' <"$dir/pids"))"
}

# Figures of a target over its instances: executions summed, the rest from the main instance
# (which takes in what the others find), the last find the latest of any.
sum_of() { cat "$work/$1"/findings/*/fuzzer_stats 2>/dev/null | sed -n "s/^$2 *: *//p" | awk '{s+=$1} END {print s+0}'; }
max_of() { cat "$work/$1"/findings/*/fuzzer_stats 2>/dev/null | sed -n "s/^$2 *: *//p" | sort -n | tail -1; }
stat_of() { sed -n "s/^$2 *: *//p" "$work/$1/findings/main/fuzzer_stats" 2>/dev/null | head -1; }

alive() { local p; for p in $(cat "$work/$1/pids"); do kill -0 "$p" 2>/dev/null && return 0; done; return 1; }

# When the main instance's edge count last grew (it takes in what the others find). New paths
# keep coming long after that, from new hit counts of edges already seen: not new coverage.
edges_last_grew() {
  local t=$1 began
  began=$(stat_of "$t" start_time)
  [[ -n $began ]] || { cat "$work/$t/start"; return; }
  awk -F', *' -v began="$began" 'NR > 1 { if ($13 != seen) { last = $1 } seen = $13 } END { print began + last }' "$work/$t/findings/main/plot_data"
}

# A target is done once it has its executions and its coverage (edges) has stopped growing.
is_done() {
  local t=$1 now execs last start
  now=$(date +%s)
  start=$(cat "$work/$t/start")
  execs=$(sum_of "$t" execs_done)
  last=$(edges_last_grew "$t")
  alive "$t" || return 0
  ((now - start >= MAX_SECONDS)) && return 0
  ((execs >= MIN_EXECS && now - last >= QUIET))
}

stop_target() {
  local t=$1 p
  for p in $(cat "$work/$t/pids"); do kill -INT "$p" 2>/dev/null || true; done
  for p in $(cat "$work/$t/pids"); do wait "$p" 2>/dev/null || true; done
  date +%s >"$work/$t/end"
  echo "stopped $t: $(sum_of "$t" execs_done) executions, $(stat_of "$t" corpus_count) paths, coverage $(stat_of "$t" bitmap_cvg)"
}

pending=("${targets[@]}")
[[ -n ${CLOSE_ONLY:-} ]] && pending=()
running=()
used=0
while ((${#pending[@]} > 0 || ${#running[@]} > 0)); do
  while ((${#pending[@]} > 0)) && ((used + $(instances_of "${pending[0]}") <= JOBS)); do
    start_target "${pending[0]}"
    running+=("${pending[0]}")
    used=$((used + $(instances_of "${pending[0]}")))
    pending=("${pending[@]:1}")
  done
  sleep 30
  still=()
  for t in "${running[@]}"; do
    if is_done "$t"; then
      stop_target "$t"
      used=$((used - $(instances_of "$t")))
    else
      still+=("$t")
    fi
  done
  running=("${still[@]}")
done

# A saved hang counts when it still takes over a second on the plain build: on a shared machine a
# pause of the whole process (another engineer's build) also trips the fuzzer's clock.
plain="$work/plain"
dotnet build "$here/Fuzz.Targets" -c Release -o "$plain" -p:BUILD_SLOT=fuzz-plain >/dev/null
recheck_hangs() {
  local t=$1 f best ms n=0
  for f in "$work/$t"/findings/*/hangs/id*; do
    [[ -e $f ]] || continue
    best=999999
    for _ in 1 2 3; do
      ms=$(FUZZ_SANDBOX="$work/$t/scratch/sandbox0" TMPDIR="$work/$t/scratch/tmp" dotnet "$plain/Fuzz.Targets.dll" run "$t" "$f" | sed -n 's/.* ok in \([0-9]*\) ms$/\1/p')
      [[ -n $ms && $ms -lt $best ]] && best=$ms
    done
    ((best > 1000)) && { n=$((n + 1)); echo "hang of $t: $f (${best} ms at best)" >&2; }
  done
  echo $n
}

# Nothing may have been written in the repository outside fuzz/work (build output aside).
escaped=$(find "$repo" \( -path "$here/work" -o -path "$repo/.git" -o -path "$repo/.slots" -o -name bin -o -name obj \) -prune \
  -o -type f -newer "$stamp" -print 2>/dev/null | head -20 || true)

echo
echo "campaign at $commit"
printf '| %s | %s | %s | %s | %s | %s | %s | %s | %s | %s |\n' target instances executions seconds coverage edges paths crashes "hangs (over 1 s on recheck)" stability
echo '|---|---|---|---|---|---|---|---|---|---|'
for t in "${targets[@]}"; do
  s=$(($(cat "$work/$t/end") - $(cat "$work/$t/start")))
  printf '| %s | %s | %s | %s | %s | %s | %s | %s | %s (%s) | %s |\n' "$t" "$(ls -d "$work/$t"/findings/*/ | wc -l)" "$(sum_of "$t" execs_done)" "$s" "$(stat_of "$t" bitmap_cvg)" \
    "$(stat_of "$t" edges_found)" "$(stat_of "$t" corpus_count)" "$(sum_of "$t" saved_crashes)" "$(sum_of "$t" saved_hangs)" "$(recheck_hangs "$t")" "$(stat_of "$t" stability)"
done
if [[ -n "$escaped" ]]; then
  echo "written outside the campaign's folder:"; echo "$escaped"
else
  echo "nothing written outside the campaign's folder"
fi

# The committed corpus: the queue and the old corpus, minimised to what keeps the coverage. The
# inputs are gathered as hard links (tens of thousands of them: no copy of their bytes), named after
# their instance, since every instance numbers its queue from zero.
for t in "${targets[@]}"; do
  dir="$work/$t"
  rm -rf "$dir/all"
  mkdir -p "$dir/all"
  cp -l "$here/corpus/$t"/* "$dir/all/" 2>/dev/null || cp "$here/corpus/$t"/* "$dir/all/"
  for q in "$dir"/findings/*/queue; do
    instance=$(basename "$(dirname "$q")")
    for f in "$q"/id*; do
      [[ -e $f ]] || continue
      ln "$f" "$dir/all/$instance-${f##*/}" 2>/dev/null || cp "$f" "$dir/all/$instance-${f##*/}"
    done
  done
  rm -rf "$dir/min"
  if (cd "$dir" && FUZZ_SANDBOX="$dir/scratch/sandbox0" TMPDIR="$dir/scratch/tmp" afl-cmin -i "$dir/all" -o "$dir/min" -t 5000 -m none \
      -- "$dotnet" "$build/Fuzz.Targets.dll" fuzz "$t" >"$dir/cmin.log" 2>&1); then
    rm -rf "$here/corpus/$t"
    mkdir -p "$here/corpus/$t"
    n=0
    for f in "$dir/min"/*; do cp "$f" "$here/corpus/$t/$(printf 'c%04d' $n)"; n=$((n + 1)); done
    echo "corpus of $t minimised to $n inputs"
  else
    echo "corpus of $t not minimised (see $dir/cmin.log)"
  fi
done
