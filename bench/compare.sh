#!/usr/bin/env bash
# Start-up and frame costs of the JIT build and the native build side by side, runs interleaved, medians of
# three: whole-process time and peak memory of `--frames 1` headless and in the window, whole levels 1, 5 and 9
# headless, the median step of both builds (headless, and the window's logic), bytes per frame with the kit (plain,
# with the demo ads, a banner, the inspector open), the worst paced window frame at a level's end with and without
# `--demo-ads`, and the window frame and CPU per frame of level 9 (unpaced and paced, median and worst) against the
# plain 400-cube probe in the same run. Prints the machine's load first: other work on it makes the timings noisy.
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

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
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
echo "median step, headless (ms; after the report's warm-up, and from the level's tenth second of play to its outcome, by"
echo "when the JIT build runs the level's code optimised), and the window's median logic a frame, paced (ms; the same two):"
printf '  %-8s %12s %12s %12s %12s %14s %14s\n' "level" "JIT step" "native step" "JIT 10 s on" "native 10 s" "JIT logic" "native logic"
for level in 1 5 9; do
  jr=$(for _ in 1 2 3; do report "${jit[@]}" --headless --level "$level" --autoplay; echo; done)
  nr=$(for _ in 1 2 3; do report "${native[@]}" --headless --level "$level" --autoplay; echo; done)
  js=$(field medianStepMs <<<"$jr" | median); ns=$(field medianStepMs <<<"$nr" | median)
  jt=$(field medianStepFromTenthSecondMs <<<"$jr" | median); nt=$(field medianStepFromTenthSecondMs <<<"$nr" | median)
  jl=-; nl=-
  if [ $window = 1 ]; then
    a=$(report "${jit[@]}" --level "$level" --autoplay --frames 900)
    b=$(report "${native[@]}" --level "$level" --autoplay --frames 900)
    jl="$(field medianLogicMs <<<"$a") / $(field medianLogicFromTenthSecondMs <<<"$a")"
    nl="$(field medianLogicMs <<<"$b") / $(field medianLogicFromTenthSecondMs <<<"$b")"
  fi
  printf '  %-8s %12s %12s %12s %12s %14s %14s\n' "$level" "$js" "$ns" "$jt" "$nt" "$jl" "$nl"
done

# A profile with the kit inspector open from the start.
inspector=$(mktemp --suffix=.json)
echo '{"sections": {"inspector": {"open": true}}}' >"$inspector"
echo
echo "bytes per frame with the kit, headless level 1 (after the warm-up; the whole run, its start and end included),"
echo "how many frames allocated anything, and the bytes per frame beside the frames that loaded a scene (--demo-ads"
echo "moves on to level 2, whose building allocates megabytes once):"
printf '  %-20s %36s %36s\n' "case" "JIT" "native"
kitcase() {
  local name=$1; shift
  local j n
  j=$(report "${jit[@]}" --headless --level 1 --autoplay "$@"); n=$(report "${native[@]}" --headless --level 1 --autoplay "$@")
  printf '  %-20s %36s %36s\n' "$name" "$(field allocatedBytesPerFrame <<<"$j") ($(field allocatingFrames <<<"$j") of $(field frames <<<"$j"); $(field allocatedBytesPerFrameBesideSceneLoads <<<"$j"))" \
    "$(field allocatedBytesPerFrame <<<"$n") ($(field allocatingFrames <<<"$n") of $(field frames <<<"$n"); $(field allocatedBytesPerFrameBesideSceneLoads <<<"$n"))"
}
kitcase "kit, no ads"
kitcase "--demo-ads" --demo-ads
kitcase "--ad banner" --ad banner
kitcase "inspector open" --device "$inspector"


# The ads' viewer acts by itself, as in a headless run (a window's viewer waits for a person's clicks), so that the
# demo's level end runs whole: the x3 offer's video and its close, the interstitial, and the change to level 2.
scripted=$(mktemp --suffix=.json)
echo '{"sections": {"ads": {"viewer": {"mode": "script"}}}}' >"$scripted"
if [ $window = 1 ]; then
  echo
  echo "window, level 1 paced to its end and on: worst frame once the level ended (ms, with its logic / drawing, the"
  echo "drawing including the wait for the frame's turn), without --demo-ads (the panel) and with them (the panel, the"
  echo "square, the rewarded video, the interstitial and the change to level 2), and bytes per frame:"
  for _ in 1 2 3; do
    for build in jit native; do
      if [ $build = jit ]; then cmd=("${jit[@]}"); else cmd=("${native[@]}"); fi
      a=$(report "${cmd[@]}" --level 1 --autoplay --frames 1100)
      b=$(report "${cmd[@]}" --level 1 --autoplay --demo-ads --device "$scripted" --frames 2400)
      echo "  $build: without $(field worstLevelEndFrameMs <<<"$a") ($(field worstLevelEndLogicMs <<<"$a") / $(field worstLevelEndDrawMs <<<"$a"); $(field allocatedBytesPerFrame <<<"$a") B/frame)   with --demo-ads $(field worstLevelEndFrameMs <<<"$b") ($(field worstLevelEndLogicMs <<<"$b") / $(field worstLevelEndDrawMs <<<"$b"); $(field allocatedBytesPerFrame <<<"$b") B/frame, $(field allocatedBytesPerFrameBesideSceneLoads <<<"$b") beside the level change, ended in $(sed -n 's/.*"scene":"\([^"]*\)".*/\1/p' <<<"$b"))"
    done
  done
  echo
  echo "window, the inspector open, level 1 paced: bytes per frame  JIT $(report "${jit[@]}" --level 1 --autoplay --frames 900 --device "$inspector" | field allocatedBytesPerFrame)   native $(report "${native[@]}" --level 1 --autoplay --frames 900 --device "$inspector" | field allocatedBytesPerFrame)"
fi
rm -f "$inspector" "$scripted"

if [ $window = 1 ]; then
  echo
  echo "window frame, level 9, median and worst of the frames after the warm-up (ms), against the 400-cube probe,"
  echo "with the unpaced run's draw calls and triangles a frame, and the CPU of every thread of the process a frame"
  echo "(ms, unpaced as the probe is; the software GL's rasterising threads included) against the probe's:"
  for _ in 1 2 3; do
    pr=$("${probe[@]}" 600)
    for build in jit native; do
      if [ $build = jit ]; then cmd=("${jit[@]}"); else cmd=("${native[@]}"); fi
      u=$(report "${cmd[@]}" --unpaced --level 9 --autoplay --frames 900)
      p=$(report "${cmd[@]}" --level 9 --autoplay --frames 900)
      pc=$(field cpuMsPerFrame <<<"$u"); qc=$(field cpuMsPerFrame <<<"$pr")
      echo "  $build: unpaced $(field medianFrameMs <<<"$u") / $(field worstFrameMs <<<"$u")   paced $(field medianFrameMs <<<"$p") / $(field worstFrameMs <<<"$p")   probe $(field medianFrameMs <<<"$pr") / $(field worstFrameMs <<<"$pr")   ($(field medianDrawCalls <<<"$u") calls, $(field medianTriangles <<<"$u") triangles)   CPU $pc against $qc ($(awk -v a="$pc" -v b="$qc" 'BEGIN { if (b > 0) printf "%.2fx", a / b; else print "-" }'))"
    done
  done
fi
