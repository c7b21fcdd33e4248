#!/usr/bin/env bash
# Edit to screen: the seconds from saving a source file of the demo game to the first frame of the restarted game in
# the development host's window, while `launchpad-pack dev --watch` compiles each save warm and publishes it; and,
# for the same edit, how long `dotnet build` takes to build it.
#
#   bench/EditToScreen/measure.sh [MAIN_EDITS] [CORE_EDITS]     (10 and 5 when not given; needs xvfb-run)
#
# The development host is built for a free loopback port into a scratch folder and keeps its data there, so it runs
# beside a developer's own host on 5080. A Game.Main edit changes the title screen's subtitle in
# game/Game.Main/Screens/TitleScreen.cs, a Game.Core edit a message in game/Game.Core/RoundOptions.cs (both put back
# at the end); each waits for the host's "[StarCatch] first frame" of the restarted game. Every line of the host and
# of dev is stamped when it arrives, so each edit is split into its steps. Once the new game is on the screen, the
# same sources are built with `dotnet build` (Game.Main alone with --no-dependencies for a Game.Main edit, as dev did
# before), so the two compilers are timed on the same edit.
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
main_edits=${1:-10}
core_edits=${2:-5}
work=$(mktemp -d "${TMPDIR:-/tmp}/edit-to-screen.XXXXXX")
main_file="$repo/game/Game.Main/Screens/TitleScreen.cs"
main_text='Click the falling stars before they reach the ground.'
core_file="$repo/game/Game.Core/RoundOptions.cs"
core_text='The field must be at least 100 pixels wide.'
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
address="http://127.0.0.1:$port"
pids=()

cp "$main_file" "$work/TitleScreen.cs.orig"
cp "$core_file" "$work/RoundOptions.cs.orig"
finish() {
    for pid in "${pids[@]}"; do kill -- "-$pid" 2>/dev/null || true; done
    cp "$work/TitleScreen.cs.orig" "$main_file"
    cp "$work/RoundOptions.cs.orig" "$core_file"
    echo "logs in $work"
}
trap finish EXIT

stamp() { while IFS= read -r line; do printf '%s %s\n' "$EPOCHREALTIME" "$line"; done; }
count() { grep -c -F -- "$2" "$1" || true; }
# The stamp of the Nth line of file $1 that holds $2, waiting for it up to a minute.
wait_line() {
    local file=$1 text=$2 nth=$3 deadline=$((SECONDS + 60))
    while [ "$(count "$file" "$text")" -lt "$nth" ]; do
        if [ $SECONDS -ge $deadline ]; then echo "no line $nth with '$text' in $file" >&2; exit 1; fi
        sleep 0.02
    done
    grep -F -- "$text" "$file" | sed -n "${nth}p" | cut -d' ' -f1
}

echo "building the development host for $address and the packer..."
dotnet build "$repo/tools/Launchpad.DevHost" -c Release --nologo -v quiet -p:UseArtifactsOutput=true -p:ArtifactsPath="$work/build" \
    -p:LauncherPlatformServer="$address" -p:LauncherContentServer="$address" -p:LauncherLogService="$address" > "$work/build.log"
dotnet build "$repo/tools/Launchpad.Packer" -c Release --nologo -v quiet >> "$work/build.log"
host_folder="$work/build/bin/Launchpad.DevHost/release"
data="$work/data/Launchpad/DevServer"

# Each in a process group of its own, so that the end takes down exactly what this script started.
XDG_DATA_HOME="$work/data" setsid xvfb-run -a dotnet "$host_folder/Launchpad.DevHost.dll" --frames 100000000 \
    > >(stamp > "$work/host.log") 2>&1 &
pids+=($!)
wait_line "$work/host.log" "[StarCatch] started" 1 > /dev/null

setsid dotnet "$repo/tools/Launchpad.Packer/bin/Release/net10.0/Launchpad.Packer.dll" dev --watch \
    --repo "$repo" --app "$host_folder" --data "$data" --backend "$address" > >(stamp > "$work/dev.log") 2>&1 &
pids+=($!)
wait_line "$work/dev.log" "watching" 1 > /dev/null
# The first round of dev publishes the repository's game over the shipped demo game; the host restarts once for it.
if [ "$(count "$work/dev.log" "now current")" -gt 0 ]; then wait_line "$work/host.log" "[StarCatch] first frame" 2 > /dev/null; fi
sleep 3

results="$work/results.txt"
: > "$results"
printf '%-8s %9s %9s %9s %9s %9s %13s\n' edit compiled published noticed onscreen total "dotnet build"
edit() {
    local project=$1 round=$2 file text
    if [ "$project" = main ]; then file=$main_file; text=$main_text; else file=$core_file; text=$core_text; fi
    local frames published noticed built
    frames=$(count "$work/host.log" "[StarCatch] first frame")
    published=$(count "$work/dev.log" "now current")
    noticed=$(count "$work/host.log" "Another release is current")
    built=$(count "$work/dev.log" "built (warm)")
    python3 "$work/edit.py" "$file" "$text" "$round"
    local saved=$EPOCHREALTIME
    local t_published t_noticed t_frame compiled
    t_published=$(wait_line "$work/dev.log" "now current" $((published + 1)))
    t_noticed=$(wait_line "$work/host.log" "Another release is current" $((noticed + 1)))
    t_frame=$(wait_line "$work/host.log" "[StarCatch] first frame" $((frames + 1)))
    wait_line "$work/dev.log" "built (warm)" $((built + 1)) > /dev/null
    compiled=$(grep -F "built (warm)" "$work/dev.log" | sed -n "$((built + 1))p" | sed -E 's/.* in ([0-9.]+) s,.*/\1/')
    # The same sources through dotnet build, after the screen is up so that it does not share the cores with the edit.
    local flags=()
    if [ "$project" = main ]; then flags=(--no-dependencies); fi
    local b0=$EPOCHREALTIME
    dotnet build "$repo/game/Game.Main" -c Release --nologo -v quiet -clp:NoSummary --no-restore "${flags[@]}" >> "$work/build.log"
    local b1=$EPOCHREALTIME
    python3 -c "import sys; c, s, p, n, t, b0, b1 = map(float, sys.argv[2:]); print(f'{sys.argv[1]:<8} {c:8.3f}s {p - s:8.3f}s {n - p:8.3f}s {t - n:8.3f}s {t - s:8.3f}s {b1 - b0:12.3f}s')" \
        "$project-$round" "$compiled" "$saved" "$t_published" "$t_noticed" "$t_frame" "$b0" "$b1" | tee -a "$results"
    # A pause of no fixed length, so the saves do not fall into step with anything.
    sleep "$(python3 -c 'import random; print(round(1.5 + 1.5 * random.random(), 2))')"
}
cat > "$work/edit.py" <<'EOF'
import re, sys
path, text, round_ = sys.argv[1], sys.argv[2], sys.argv[3]
source = open(path, encoding="utf-8").read()
changed = re.sub(re.escape(text[:-1]) + r'[^"]*"', f'{text[:-1]} (edit {round_})."', source, count=1)
assert changed != source, "the text is not in " + path
with open(path, "w", encoding="utf-8") as f:
    f.write(changed)
EOF
for round in $(seq 1 "$main_edits"); do edit main "$round"; done
for round in $(seq 1 "$core_edits"); do edit core "$round"; done
python3 - "$results" <<'EOF'
import statistics, sys
rows = [line.split() for line in open(sys.argv[1]) if line.strip()]
for project in ("main", "core"):
    picked = [r for r in rows if r[0].startswith(project + "-")]
    for name, i in (("warm compile", 1), ("edit to screen", 5), ("dotnet build", 6)):
        values = sorted(float(r[i].rstrip("s")) for r in picked)
        if values:
            print(f"Game.{project.capitalize()}: {name:15} median {statistics.median(values):.3f} s ({values[0]:.3f}-{values[-1]:.3f} s, {len(values)} edits)")
EOF
echo "compiled: dev's warm compile; published: save to the release (settle, compile, pack, register); noticed: to the host's restart; onscreen: to the new game's first frame; total: save to that frame; dotnet build: the same edit built by the SDK"
