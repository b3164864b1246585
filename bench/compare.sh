#!/usr/bin/env bash
# Start-up and frame costs of the JIT build and the native build side by side, runs interleaved, medians of
# three: whole-process time and peak memory of `--frames 1` headless and in the window, whole levels 1, 5 and 9
# headless, the headless runs' allocation per frame, and the window frame of level 9 (unpaced and paced, median and
# worst) against the plain 400-cube probe in the same run.
# Usage: bench/compare.sh [--no-build]   (the window parts need a display: run it under xvfb-run -a on a server)
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
out=bench/out
if [ "${1:-}" != "--no-build" ]; then
  echo "building the JIT build, the native build and the probe ..." >&2
  dotnet build app -c Release --nologo -v quiet >/dev/null
  dotnet build tools/WindowProbe -c Release --nologo -v quiet >/dev/null
  dotnet publish app -c Release --nologo -v quiet -o "$out/native" >/dev/null
fi
jit=(dotnet app/bin/Release/net10.0/CargoDash.dll)
native=("$out/native/CargoDash")
probe=(dotnet tools/WindowProbe/bin/Release/net10.0/WindowProbe.dll)
window=0
[ -n "${DISPLAY:-}" ] && window=1

# One run: prints "seconds peakKiB" of the whole process.
measure() {
  local dir; dir=$(mktemp -d)
  /usr/bin/time -f "%e %M" -o "$dir/time" "$@" --data-dir "$dir/data" >/dev/null 2>&1 || true
  cat "$dir/time"; rm -rf "$dir"
}
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

# Three interleaved runs of the same case in each build: "jitSeconds jitPeak nativeSeconds nativePeak".
compare() {
  local j=() n=()
  for _ in 1 2 3; do
    j+=("$(measure "${jit[@]}" "$@")")
    n+=("$(measure "${native[@]}" "$@")")
  done
  local js jm ns nm
  js=$(printf '%s\n' "${j[@]}" | awk '{print $1}' | median); jm=$(printf '%s\n' "${j[@]}" | awk '{print $2}' | median)
  ns=$(printf '%s\n' "${n[@]}" | awk '{print $1}' | median); nm=$(printf '%s\n' "${n[@]}" | awk '{print $2}' | median)
  echo "$js $jm $ns $nm"
}

row() { printf '%-34s %9s %9s %11s %11s\n' "$@"; }
row "case" "JIT s" "native s" "JIT MiB" "native MiB"
line() {
  local name=$1; shift
  read -r js jm ns nm < <(compare "$@")
  row "$name" "$js" "$ns" "$((jm / 1024))" "$((nm / 1024))"
}
line "headless --frames 1" --headless --frames 1
[ $window = 1 ] && line "window --frames 1" --frames 1
for level in 1 5 9; do line "headless level $level (whole run)" --headless --level "$level" --autoplay; done

# One field of a run's --report json line.
field() { sed -n "s/.*\"$1\":\([0-9.]*\).*/\1/p"; }
report() { local d; d=$(mktemp -d); "$@" --report json --data-dir "$d" 2>/dev/null | tail -1; rm -rf "$d"; }

echo
echo "first frame, ms from the start of the process (median of three):"
for build in jit native; do
  if [ $build = jit ]; then cmd=("${jit[@]}"); else cmd=("${native[@]}"); fi
  h=$(for _ in 1 2 3; do report "${cmd[@]}" --headless --frames 1 | field firstFrameMs; done | median)
  w=-; [ $window = 1 ] && w=$(for _ in 1 2 3; do report "${cmd[@]}" --frames 1 | field firstFrameMs; done | median)
  echo "  $build: headless $h   window $w"
done

echo
echo "headless runs of the JIT build (after the warm-up of the report):"
printf '  %-8s %14s %16s %13s\n' "level" "bytes/frame" "game s/wall s" "worst step ms"
for level in 1 5 9; do
  r=$(report "${jit[@]}" --headless --level "$level" --autoplay)
  printf '  %-8s %14s %16s %13s\n' "$level" "$(field allocatedBytesPerFrame <<<"$r")" "$(field gameSecondsPerWallSecond <<<"$r")" "$(field worstStepMs <<<"$r")"
done

if [ $window = 1 ]; then
  echo
  echo "window frame, level 9, median and worst of the frames after the warm-up (ms), against the 400-cube probe,"
  echo "with the unpaced run's draw calls and triangles a frame:"
  for _ in 1 2 3; do
    pr=$("${probe[@]}" 600)
    for build in jit native; do
      if [ $build = jit ]; then cmd=("${jit[@]}"); else cmd=("${native[@]}"); fi
      u=$(report "${cmd[@]}" --unpaced --level 9 --autoplay --frames 900)
      p=$(report "${cmd[@]}" --level 9 --autoplay --frames 900)
      echo "  $build: unpaced $(field medianFrameMs <<<"$u") / $(field worstFrameMs <<<"$u")   paced $(field medianFrameMs <<<"$p") / $(field worstFrameMs <<<"$p")   probe $(field medianFrameMs <<<"$pr") / $(field worstFrameMs <<<"$pr")   ($(field medianDrawCalls <<<"$u") calls, $(field medianTriangles <<<"$u") triangles)"
    done
  done
fi
