#!/usr/bin/env bash
# Makes this folder's databases with the server of an earlier release: the small demo seed, then three
# students' submissions over the wire (one with a recording, one not finished).
#   SERVER=/path/to/published/Zenta.Server make-fixtures.sh OUT.db                 (SQLite: copies zenta.db to OUT.db)
#   SERVER=... make-fixtures.sh /dev/null "Host=...;Database=..."               (PostgreSQL: then pg_dump it)
# Needs curl, python3 and sqlite3. See README.md for how the committed files were made.
set -euo pipefail
SERVER=${SERVER:-/tmp/zenta-old-server/Zenta.Server}
OUT=$1; DB=${2:-}
DATA=$(mktemp -d)
PORT=$(python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1])')
args=(--DataDir "$DATA" --SeedProfile small --Address "http://127.0.0.1:$PORT")
[ -n "$DB" ] && args+=(--Database "$DB")
"$SERVER" seed "${args[@]}" >/dev/null
"$SERVER" serve "${args[@]}" > "$DATA/serve.log" 2>&1 & PID=$!
trap 'kill $PID 2>/dev/null || true' EXIT
for i in $(seq 50); do curl -sf "http://127.0.0.1:$PORT/teacher" -o /dev/null && break || sleep 0.2; done
API="http://127.0.0.1:$PORT/api_v2/"
call() { curl -sf "$API" --data-urlencode "cmd=$1" --data-urlencode "json=$2"; }
stages=$(call get_stage_list_by_locale_id '{"locale_id":"1"}')
echo "$stages" > "$DATA/stages.json"
python3 - "$DATA" "$PORT" <<'PY'
import json, sys, urllib.request, urllib.parse, wave, io, struct, math
data, port = sys.argv[1], sys.argv[2]
api = f"http://127.0.0.1:{port}/api_v2/"
def call(cmd, obj):
    body = urllib.parse.urlencode({"cmd": cmd, "json": json.dumps(obj, ensure_ascii=False)}).encode()
    with urllib.request.urlopen(api, body) as r: return json.load(r)
stages = json.load(open(data + "/stages.json"))["result"]
items = [(s["id"], p) for s in stages for p in s["playback_list"]]
voice = next((s, p) for s, p in items if p["kind"] == 4)
questions = [(s, p) for s, p in items if p["kind"] != 4][:3]
def wav(seconds=0.5):
    b = io.BytesIO(); w = wave.open(b, "wb"); w.setnchannels(1); w.setsampwidth(2); w.setframerate(22050)
    w.writeframes(b"".join(struct.pack("<h", int(8000*math.sin(i/10))) for i in range(int(22050*seconds)))); w.close(); return b.getvalue()
def upload(locale):
    boundary = "fixtureboundary"
    parts = [f'--{boundary}\r\nContent-Disposition: form-data; name="locale_id"\r\n\r\n{locale}\r\n',
             f'--{boundary}\r\nContent-Disposition: form-data; name="user_id"\r\n\r\n-1\r\n']
    head = "".join(parts) + f'--{boundary}\r\nContent-Disposition: form-data; name="selectedFile"; filename="2024-05-01 10:20:30.wav"\r\nContent-Type: application/octet-stream\r\n\r\n'
    body = head.encode() + wav() + f"\r\n--{boundary}--\r\n".encode()
    req = urllib.request.Request(api + "upload.php", body, {"Content-Type": f"multipart/form-data; boundary={boundary}"})
    with urllib.request.urlopen(req) as r: return json.load(r)
students = [("Amy Chan", True, True), ("陳大文", False, True), ("Ben O'Neil 🙂", False, False)]
for n, (name, record, finish) in enumerate(students):
    sid = call("create_submission", {"locale_id": 1, "school_id": 1, "user_name": name, "device_id": f"fixture-device-{n}", "device_type": 2, "submission_id": -1})["result"]
    answers = []
    for i, (stage, p) in enumerate(questions):
        answers.append({"submission_id": sid, "locale_id": 1, "stage_id": stage, "playback_id": p["id"], "answer": str(i + n),
                        "locale_enter_time": "2024-05-01 10:00:00", "update_time": f"2024-05-01 10:2{n}:3{i}", "file_id": -1, "file_path": ""})
    if record:
        up = upload(1)
        answers.append({"submission_id": sid, "locale_id": 1, "stage_id": voice[0], "playback_id": voice[1]["id"], "answer": "",
                        "locale_enter_time": "2024-05-01 10:00:00", "update_time": "2024-05-01 10:25:00", "file_id": up["file_id"], "file_path": up["relative_path"]})
    assert call("submit_answer_list", answers)["result"] == len(answers)
    if finish: call("finish_submission", {"submission_id": str(sid)})
print("submissions made")
PY
kill $PID; wait $PID 2>/dev/null || true
if [ -z "$DB" ]; then
  sqlite3 "$DATA/zenta.db" "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;" >/dev/null
  cp "$DATA/zenta.db" "$OUT"
fi
rm -rf "$DATA"
