#!/usr/bin/env bash
# Starts the real game N times, two at once on one virtual display, and counts the starts that
# crashed (killed by a signal) or failed (any other non-zero exit). Every failed start keeps its
# output and log under the result folder.
#
#   scripts/count-start-crashes.sh [-n STARTS] [-d "DISPLAYS"] [-f FRAMES] [-o FOLDER] [--cores] [--no-build]
#
#   -n STARTS    how many starts in all (default 300)
#   -d DISPLAYS  X display numbers for private Xvfb servers, one pair of games runs on each at a
#                time (default "99"); more numbers run more pairs side by side
#   -f FRAMES    frames each game runs before it quits (default 30)
#   -o FOLDER    where results go (default a new folder under /tmp)
#   --cores      keep a core file and a .NET crash dump beside each crashed start
#   --no-build   use the Release build as it is
#
# Exit code: 0 when every start exited 0, 1 when any crashed or failed, 2 on bad usage.
set -uo pipefail
cd "$(dirname "$0")/.."

starts=300 displays="99" frames=30 out="" build=1 cores=0
while [ $# -gt 0 ]; do
  case "$1" in
    -n) starts="$2"; shift 2 ;;
    -d) displays="$2"; shift 2 ;;
    -f) frames="$2"; shift 2 ;;
    -o) out="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    --cores) cores=1; shift ;;
    -h|--help) sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "unknown argument: $1 (see --help)" >&2; exit 2 ;;
  esac
done
case "$starts$frames" in *[!0-9]*|"") echo "-n and -f take whole numbers" >&2; exit 2 ;; esac
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (apt-get install xvfb)" >&2; exit 2; }

if [ "$build" = 1 ]; then
  dotnet build src/DriftGarage -c Release -v quiet -nologo >/dev/null || { echo "build failed" >&2; exit 2; }
fi
game="$PWD/src/DriftGarage/bin/Release/net10.0/DriftGarage.dll"
[ -f "$game" ] || { echo "no build at $game" >&2; exit 2; }

[ -n "$out" ] || out="$(mktemp -d /tmp/drift-garage-starts.XXXXXX)"
mkdir -p "$out"

servers=()
cleanup() {
  for pid in "${servers[@]}"; do kill "$pid" 2>/dev/null; done
}
trap cleanup EXIT INT TERM

for d in $displays; do
  if [ -e "/tmp/.X11-unix/X$d" ] || [ -e "/tmp/.X$d-lock" ]; then
    echo "display :$d is already in use; choose free numbers with -d" >&2; exit 2
  fi
  Xvfb ":$d" -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb-$d.log" 2>&1 &
  servers+=($!)
done
for d in $displays; do
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$d" ] && break; sleep 0.1; done
done

# One start: its own data folder, the exit status in a file named after it.
run_one() {
  local i="$1" display="$2" dir="$out/run-$1"
  mkdir -p "$dir"
  (
    cd "$dir" || exit 2
    if [ "$cores" = 1 ]; then
      ulimit -c unlimited
      export DOTNET_DbgEnableMiniDump=1 DOTNET_DbgMiniDumpName="$dir/dotnet-dump.%p"
    fi
    DISPLAY=":$display" exec dotnet "$game" --frames "$frames" --data-dir "$dir/data" >"$dir/output.txt" 2>&1
  )
  echo $? >"$dir/exit"
}

# Each display runs its share of the starts, two at a time, so the two games start together.
worker() {
  local display="$1" first="$2" step="$3" i
  for ((i = first; i < starts; i += step)); do
    run_one "$i" "$display" &
    if ((i + 1 < starts)); then run_one "$((i + 1))" "$display" & fi
    wait
  done
}

set -- $displays
step=$((2 * $#))
n=0 workers=()
for d in $displays; do
  worker "$d" "$n" "$step" &
  workers+=($!)
  n=$((n + 2))
done
wait "${workers[@]}"

ok=0 crashed=0 failed=0 retried=0
for dir in "$out"/run-*; do
  code="$(cat "$dir/exit" 2>/dev/null || echo missing)"
  # A display that refused the window is tried again inside the same start; count those too.
  grep -q "refused the window" "$dir/output.txt" 2>/dev/null && retried=$((retried + 1))
  if [ "$code" = 0 ]; then
    ok=$((ok + 1)); rm -rf "$dir"
  elif [ "$code" != missing ] && [ "$code" -ge 128 ]; then
    crashed=$((crashed + 1)); echo "start ${dir##*-}: killed by signal $((code - 128))"
  else
    failed=$((failed + 1)); echo "start ${dir##*-}: exit $code"
  fi
done

echo "starts: $starts  clean: $ok  crashed: $crashed  failed: $failed  window retried: $retried  (details: $out)"
[ $((crashed + failed)) -eq 0 ]
