#!/usr/bin/env bash
# Rebuilds src/Game/Content/Fonts from the system's Noto fonts and the characters used in the content documents.
set -euo pipefail
cd "$(dirname "$0")/.."
exec /usr/bin/python3 tools/subset-fonts.py "$@"
