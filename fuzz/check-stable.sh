#!/usr/bin/env bash
# Whether a target gives the same coverage map for the same input: COUNT inputs of its corpus, run
# ROUNDS times over in one process (as under afl-fuzz, one input after another), under the
# campaign's instrumented build (fuzz/work/build, made by run-campaign.sh). Lists the inputs whose
# map differs between rounds after the first, and those that differ only in the first (code run
# once per process, such as a static table built on first use).
#
#   fuzz/check-stable.sh TARGET [COUNT] [ROUNDS]      (defaults: 40 inputs, 4 rounds)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
work="${FUZZ_WORK:-$here/work}"
t=$1 count=${2:-40} rounds=${3:-4}
[[ -f $work/build/Fuzz.Targets.dll ]] || { echo "no instrumented build under $work/build: run run-campaign.sh first" >&2; exit 2; }
dir="$work/stable-$t"
rm -rf "$dir"
mkdir -p "$dir/in" "$dir/sandbox" "$dir/tmp"
# The same inputs every time: the first COUNT of the corpus.
mapfile -t inputs < <(ls "$here/corpus/$t" | head -n "$count")
for ((r = 0; r < rounds; r++)); do
  for f in "${inputs[@]}"; do ln "$here/corpus/$t/$f" "$dir/in/r$r-$f" 2>/dev/null || cp "$here/corpus/$t/$f" "$dir/in/r$r-$f"; done
done
# afl-showmap takes the inputs in the order of their names: round after round.
AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 FUZZ_SANDBOX="$dir/sandbox" TMPDIR="$dir/tmp" \
  afl-showmap -q -i "$dir/in" -o "$dir/out" -t 5000 -m none -- "$(command -v dotnet)" "$work/build/Fuzz.Targets.dll" fuzz "$t" >"$dir/showmap.log" 2>&1 || true
varies=0 first=0
for f in "${inputs[@]}"; do
  later=$(for ((r = 1; r < rounds; r++)); do md5sum <"$dir/out/r$r-$f" 2>/dev/null || echo missing; done | sort -u | wc -l)
  if ((later > 1)); then
    varies=$((varies + 1)); echo "varies: $f"
  elif ! cmp -s "$dir/out/r0-$f" "$dir/out/r1-$f"; then
    first=$((first + 1)); echo "first round only: $f"
  fi
done
echo "$t: $varies of ${#inputs[@]} inputs vary between rounds, $first more only in the first"
((varies == 0))
