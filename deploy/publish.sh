#!/usr/bin/env bash
# Self-contained publishes of the game and both services, for each runtime given (default: linux-x64 win-x64):
#   deploy/publish.sh [RID ...]       ->  artifacts/publish/RID/{game,score,realtime}
# Nothing needs to be installed where they run: each folder carries its own .NET runtime.
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
projects=(game:src/Desktop/Desktop.csproj score:src/ScoreService/ScoreService.csproj realtime:src/Realtime.Server/Realtime.Server.csproj)

for rid in "${rids[@]}"; do
  for entry in "${projects[@]}"; do
    name=${entry%%:*} project=${entry#*:}
    out="artifacts/publish/$rid/$name"
    echo "publish $name for $rid -> $out"
    rm -rf "$out"
    dotnet publish "$project" -c Release -r "$rid" --self-contained -o "$out" -v q -nologo
  done
done
echo "done: $(for rid in "${rids[@]}"; do echo -n "artifacts/publish/$rid "; done)"
