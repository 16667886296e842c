#!/usr/bin/env bash
# Mutation testing of the game's rules, saves, story and path finding with Stryker (the dotnet-stryker tool of
# the repository's tool manifest). Not part of CI: a whole run takes a long while. It shows the changes to the
# code that no test notices.
#
#   bash bench/mutation.sh                      # every module below
#   bash bench/mutation.sh pathfinding          # one or more modules: rules saves story pathfinding
#   bash bench/mutation.sh --filter 'FullyQualifiedName~PathFinding' pathfinding   # only those tests run
#
# Environment: MUTATION_CONCURRENCY (test processes at once, 4 unless set; the machine is shared),
# MUTATION_TIMEOUT (seconds before the whole run is stopped, 4 hours unless set).
# The report (HTML, JSON and a Markdown summary) goes to artifacts/mutation/ under the repository.
#
# Only the listed folders are mutated. The audio synthesiser above all stays out: its sample loops run millions
# of times while the sounds are made, and instrumented they make the first coverage run take hours.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"

filter=""
modules=()
while [ $# -gt 0 ]; do
  case "$1" in
    --filter) filter="$2"; shift 2 ;;
    -h|--help) sed -n 2,16p "$0"; exit 0 ;;
    rules|saves|story|pathfinding) modules+=("$1"); shift ;;
    *) echo "unknown module or option: $1 (modules: rules saves story pathfinding)" >&2; exit 2 ;;
  esac
done
[ ${#modules[@]} -gt 0 ] || modules=(rules saves story pathfinding)

# Globs are matched inside src/Ascent, the project under test.
mutate=()
for m in "${modules[@]}"; do
  case "$m" in
    rules) mutate+=(-m "**/rules/**/*.cs") ;;
    saves) mutate+=(-m "**/persistence/**/*.cs" -m "**/platform/saves/**/*.cs") ;;
    story) mutate+=(-m "**/script/**/*.cs" -m "**/platform/story/**/*.cs") ;;
    pathfinding) mutate+=(-m "**/platform/pathfinding/**/*.cs") ;;
  esac
done
mutate+=(-m "!**/platform/audio/**/*.cs")

args=(--project Ascent.csproj --test-project "$root/tests/Ascent.Tests/Ascent.Tests.csproj"
  --concurrency "${MUTATION_CONCURRENCY:-4}" --configuration Debug
  --reporter Progress --reporter Html --reporter Json --reporter Markdown
  --output "$root/artifacts/mutation" --skip-version-check "${mutate[@]}")
[ -z "$filter" ] || args+=(--test-case-filter "$filter")

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 ALSOFT_DRIVERS=null
dotnet tool restore >/dev/null
echo "mutating: ${modules[*]}${filter:+ (tests: $filter)}"
# Run from the test project's folder, as Stryker expects; a run past the time limit is stopped.
cd "$root/tests/Ascent.Tests"
timeout --foreground "${MUTATION_TIMEOUT:-14400}" dotnet stryker "${args[@]}"
echo "report: artifacts/mutation/reports/"
