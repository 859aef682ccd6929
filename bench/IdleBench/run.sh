#!/usr/bin/env bash
# Still-screen benchmark: CPU and resident memory of a window that shows a still screen, side by
# side with the bare raylib window (bench/BareWindow, the same 450x800 window with vsync and 4x
# MSAA, drawing every frame). Publishes both as the release is built, then runs them in turn
# (bare, consent panel, start screen, bare, ...): each is left to settle, then its CPU time
# (user + system, /proc/PID/stat) is read over the sample and its resident memory (VmRSS) at
# the end. Medians are printed, with min and max.
#
#   bench/IdleBench/run.sh [--runs 5] [--settle 12] [--sample 10] [--no-publish]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=5 settle=12 sample=10 publish=1
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --settle) settle=$2; shift 2 ;;
    --sample) sample=$2; shift 2 ;;
    --no-publish) publish=0; shift ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" --runs "$runs" --settle "$settle" --sample "$sample" $([ $publish = 0 ] && echo --no-publish)
fi
out=bench/IdleBench/bin/published
if [ $publish = 1 ]; then
  dotnet publish src/Mirelune -c Release -r linux-x64 -p:PublishAot=true -o "$out/app" -nologo -v quiet
  dotnet publish bench/BareWindow -c Release -r linux-x64 --self-contained -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:IncludeNativeLibrariesForSelfExtract=true -o "$out/bare" -nologo -v quiet
fi
hz=$(getconf CLK_TCK)
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT

# measure NAME CMD...: starts CMD, waits $settle s, prints "NAME cores rss_mb"
measure() {
  local name=$1; shift
  "$@" >"$scratch/$name.out" 2>&1 &
  local pid=$!
  sleep "$settle"
  local a b rss
  a=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  sleep "$sample"
  b=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  rss=$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status")
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  echo "$name $(echo "scale=4; ($b - $a) / $hz / $sample" | bc) $(echo "scale=1; $rss / 1024" | bc)" >>"$scratch/figures"
}

consented() {
  local data=$scratch/data-$1
  rm -rf "$data"; mkdir -p "$data"
  printf '{"ints":{"PrivacyAccepted":1},"texts":{}}' >"$data/preferences.json"
  echo "$data"
}

echo "$(date -u +%H:%M) UTC, load $(cut -d' ' -f1-3 /proc/loadavg), $runs runs, settle $settle s, sample $sample s"
for run in $(seq 1 "$runs"); do
  measure bare "$out/bare/BareWindow" --until-closed
  rm -rf "$scratch/fresh"; measure consent "$out/app/Mirelune" --data-dir "$scratch/fresh"
  measure start "$out/app/Mirelune" --data-dir "$(consented "$run")"
done
echo "load at the end $(cut -d' ' -f1-3 /proc/loadavg); each run (name, cores, resident MB):"
sed 's/^/  /' "$scratch/figures"
for name in bare consent start; do
  cores=$(awk -v n="$name" '$1 == n {print $2}' "$scratch/figures" | sort -n | tr '\n' ' ')
  rss=$(awk -v n="$name" '$1 == n {print $3}' "$scratch/figures" | sort -n | tr '\n' ' ')
  echo "$name cores: $cores| resident MB: $rss" | awk '{
    n = 0; for (i = 3; $i != "|"; i++) c[++n] = $i
    m = 0; for (j = i + 3; j <= NF; j++) r[++m] = $j
    printf "%-8s cores median %.3f (%.3f-%.3f)   resident MB median %.1f (%.1f-%.1f)\n", $1, c[int((n + 1) / 2)], c[1], c[n], r[int((m + 1) / 2)], r[1], r[m]
  }'
done
