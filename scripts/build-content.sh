#!/usr/bin/env bash
# Builds the sample content for one package into build/streaming/NAME (and the content-server folder).
set -euo pipefail
cd "$(dirname "$0")/.."
package="${1:-TEST}"
dotnet run --project tools/ContentBuilder -c Release -- --content content --out "build/streaming/$package" \
  --package "$package" --server-out "build/server/$package"
