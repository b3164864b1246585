#!/usr/bin/env bash
# Downloads a 64 MiB and a 256 MiB file from a loopback server with the framework's download layer and with curl
# in the same run, then with each alone in a fresh process to compare their peak memory.
set -euo pipefail
cd "$(dirname "$0")/../.."
command -v curl >/dev/null || { echo "curl is needed: apt-get install -y curl" >&2; exit 1; }
dotnet run -c Release --project bench -- --filter '*DownloadBenchmark*' "$@"
