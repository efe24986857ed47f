#!/bin/sh
# Runs one workload on this tree and on earlier commits in turn, round after round:
#
#   bench/same-workload.sh COMMIT[,COMMIT...] [ROUNDS]      (default: 3 rounds)
#
# Unlike against-commit.sh, every side runs bench/same-workload/Program.cs in place of its own bench,
# so the figures compare the game and not the benches.
set -eu
[ $# -ge 1 ] || { echo "usage: bench/same-workload.sh COMMIT[,COMMIT...] [ROUNDS]" >&2; exit 2; }
commits=$(echo "$1" | tr ',' ' ')
rounds=${2:-3}
here=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/cubelore-same-XXXXXX")
trap 'rm -rf "$work"' EXIT
# this tree as it stands (committed or not), and the commits
mkdir "$work/this"
(cd "$here" && git ls-files -co --exclude-standard -z | xargs -0 tar -cf - 2>/dev/null) | tar -x -C "$work/this"
for commit in $commits; do
    mkdir "$work/$commit"
    git -C "$here" archive "$commit" | tar -x -C "$work/$commit"
done
for side in this $commits; do
    tree=$work/$side
    find "$tree/bench/Cubelore.Bench" -name '*.cs' -delete
    cp "$here/bench/same-workload/Program.cs" "$tree/bench/Cubelore.Bench/Program.cs"
    dotnet build -c Release "$tree/bench/Cubelore.Bench" >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
done
round=1
while [ "$round" -le "$rounds" ]; do
    for side in this $commits; do
        echo "## round $round, $side"
        (cd "$work/$side" && bench/Cubelore.Bench/bin/Release/net10.0/Cubelore.Bench)
    done
    round=$((round + 1))
done
