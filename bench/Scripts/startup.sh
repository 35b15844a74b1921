#!/usr/bin/env bash
# Start-up side by side, in one run: `dotnet run` (JIT), the ReadyToRun build the packages held before
# and the NativeAOT build, each started RUNS times (default 5) under a private Xvfb; prints the medians.
#
#   bench/Scripts/startup.sh [RUNS]
#
#   first frame   launch until the process exits after its first frame (--frames 1, the notice)
#   main menu     the same with --scene LoadingScene (the menu and the manor behind it built and drawn once)
#   first dig     the dig demo's first dig in the manor (--dig-demo logs it): the dig code compiled
#                 on the spot (dotnet run) or precompiled
#   peak RSS      the process's peak resident memory over 600 frames of the manor at the default grounds
#   package       the build's folder as a .tar.gz (what the tarball holds), MB
# Needs Xvfb and GNU time (apt install xvfb time).
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-5}
for tool in Xvfb /usr/bin/time; do
  command -v "$tool" >/dev/null || { echo "$tool is missing: apt install xvfb time" >&2; exit 1; }
done
work=$(mktemp -d /tmp/molemanor-startup.XXXXXX)
xvfb=
trap '[ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT

echo "building ..." >&2
dotnet build -c Release src/MoleManor -v q -nologo >/dev/null
dotnet publish src/MoleManor -c Release -r linux-x64 --self-contained true -p:DebugType=none -o "$work/r2r" -v q -nologo >/dev/null
dotnet publish src/MoleManor -c Release -r linux-x64 -p:PublishAot=true -p:PublishReadyToRun=false -p:DebugType=none -o "$work/aot" -v q -nologo >/dev/null

Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp -noreset 3>"$work/display" 2>/dev/null &
xvfb=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=:$(head -n 1 "$work/display")
export HOME=$work/home
mkdir -p "$HOME"
printf 'pcm.!default { type null }\n' > "$HOME/.asoundrc"

# ms from launch to exit of: variant, game options...
wall() {
  local variant=$1; shift
  local start end
  start=$(date +%s%N)
  run "$variant" "$@" >/dev/null 2>&1
  end=$(date +%s%N)
  echo $(( (end - start) / 1000000 ))
}
run() { # variant (its command is in exe), game options...
  shift
  "${exe[@]}" "$@"
}
logged() { # variant, pattern, game options...: the number after the pattern in the game's output
  local variant=$1 pattern=$2; shift 2
  run "$variant" "$@" 2>&1 | sed -n "s/.*$pattern \([0-9.]*\).*/\1/p" | head -n 1
}
median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }

printf '%-10s %14s %12s %14s %14s %12s\n' "build" "first frame" "main menu" "first dig" "peak RSS" "package"
for variant in run r2r aot; do
  ff=() mm=() dig=() rss=()
  case $variant in
    run) exe=(dotnet run -c Release --no-build --project src/MoleManor -- --profile "$work/profile") ;;
    *) exe=("$work/$variant/MoleManor" --profile "$work/profile") ;;
  esac
  # One start first so the disk cache holds the build; the runs after it are measured.
  wall "$variant" --frames 1 >/dev/null
  for _ in $(seq "$runs"); do
    rm -rf "$work/profile"
    ff+=("$(wall "$variant" --frames 1)")
    mm+=("$(wall "$variant" --scene LoadingScene --frames 1)")
    dig+=("$(logged "$variant" "first dig" --scene GameScene_监狱 --dig-demo --frames 2)")
    rss+=("$(/usr/bin/time -f 'rss %M' -o "$work/time.txt" "${exe[@]}" --scene GameScene_监狱 --frames 600 >/dev/null 2>&1; sed -n 's/^rss //p' "$work/time.txt")")
  done
  if [ "$variant" = run ]; then
    size="(SDK)"
  else
    size=$(tar -C "$work/$variant" -czf - . | wc -c | awk '{ printf "%.1f MB", $1 / 1048576 }')
  fi
  printf '%-10s %11s ms %9s ms %11s ms %11s MB %12s\n' "$variant" \
    "$(printf '%s\n' "${ff[@]}" | median)" "$(printf '%s\n' "${mm[@]}" | median)" "$(printf '%s\n' "${dig[@]}" | median)" \
    "$(printf '%s\n' "${rss[@]}" | median | awk '{ printf "%.0f", $1 / 1024 }')" "$size"
done
echo "($runs runs each, medians; load average $(cut -d' ' -f1-3 /proc/loadavg))"
