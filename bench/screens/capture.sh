#!/usr/bin/env bash
# Captures every screen, panel, ad and notice of the game at 540x960, 1080x1920 and 1280x800,
# headlessly through the TestHost, one PNG per state and size: bash bench/screens/capture.sh OUTDIR
set -euo pipefail
if [ $# -ne 1 ]; then echo "usage: bash bench/screens/capture.sh OUTDIR" >&2; exit 2; fi
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
mkdir -p "$1"
out="$(cd "$1" && pwd)"
dotnet run -c Release --project "$here/Fusemoji.Screens" -- "$out"
