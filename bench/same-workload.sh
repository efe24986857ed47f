#!/bin/sh
# Runs one workload on this tree and on an earlier commit in turn, round after round:
#
#   bench/same-workload.sh COMMIT [ROUNDS]      (default: 3 rounds)
#
# Unlike against-commit.sh, both sides run bench/same-workload/Program.cs in place of their own bench,
# so the figures compare the game and not the benches.
set -eu
[ $# -ge 1 ] || { echo "usage: bench/same-workload.sh COMMIT [ROUNDS]" >&2; exit 2; }
commit=$1
rounds=${2:-3}
here=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/cubelore-same-XXXXXX")
trap 'rm -rf "$work"' EXIT
mkdir "$work/this" "$work/that"
# this tree as it stands (committed or not), and the commit
(cd "$here" && git ls-files -co --exclude-standard -z | xargs -0 tar -cf - 2>/dev/null) | tar -x -C "$work/this"
git -C "$here" archive "$commit" | tar -x -C "$work/that"
for tree in "$work/this" "$work/that"; do
    find "$tree/bench/Cubelore.Bench" -name '*.cs' -delete
    cp "$here/bench/same-workload/Program.cs" "$tree/bench/Cubelore.Bench/Program.cs"
    dotnet build -c Release "$tree/bench/Cubelore.Bench" >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
done
round=1
while [ "$round" -le "$rounds" ]; do
    for side in this that; do
        name=this; [ "$side" = this ] || name=$commit
        echo "## round $round, $name"
        (cd "$work/$side" && bench/Cubelore.Bench/bin/Release/net10.0/Cubelore.Bench)
    done
    round=$((round + 1))
done
