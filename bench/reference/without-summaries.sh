#!/usr/bin/env bash
# Builds the load generator with a server whose PostgreSQL ingest keeps no summaries at all: the events are inserted
# as now, without their transaction id, the index on it or the roll-up. It is the reference the ingest is measured
# against; it is never shipped. Usage: bench/reference/without-summaries.sh OUT-DIR
set -euo pipefail
out=${1:?"usage: $0 OUT-DIR"}
repo=$(git -C "$(dirname "$0")" rev-parse --show-toplevel)
src=$(mktemp -d)
trap 'rm -rf "$src"' EXIT
git -C "$repo" archive HEAD | tar -x -C "$src"
cd "$src"
python3 - <<'PY'
import re
p = 'src/Brindlewick.Server/Storage/PostgresDocumentStore.Analytics.cs'
s = open(p).read()
s = s.replace(", event_id, xact)\n        SELECT name, device_id, event_time, parameters, $5, $7, event_id, (SELECT pg_current_xact_id()::text::bigint)",
              ", event_id)\n        SELECT name, device_id, event_time, parameters, $5, $7, event_id")
s = s.replace("CREATE INDEX IF NOT EXISTS analytics_events_pending ON analytics_events USING brin (xact) WITH (autosummarize = on);", "")
open(p, 'w').write(s)
p = 'src/Brindlewick.Server/Hosting/ServerApp.cs'
s = open(p).read()
s = re.sub(r"            builder\.Services\.AddHostedService\(provider => new AnalyticsRollUp\(\n[^\n]*\n", "", s)
open(p, 'w').write(s)
PY
if grep -q "pg_current_xact_id()::text::bigint)" src/Brindlewick.Server/Storage/PostgresDocumentStore.Analytics.cs ||
   grep -q "CREATE INDEX IF NOT EXISTS analytics_events_pending" src/Brindlewick.Server/Storage/PostgresDocumentStore.Analytics.cs ||
   grep -q "new AnalyticsRollUp(" src/Brindlewick.Server/Hosting/ServerApp.cs; then
    echo "The reference patch no longer applies to this source." >&2
    exit 1
fi
dotnet build -c Release bench/Brindlewick.LoadGen -o "$out" -p:TreatWarningsAsErrors=false >/dev/null
echo "Reference load generator in $out"
