#!/usr/bin/env python3
"""A local stand-in for the network the game asks: the connectivity check page and the time service.

Listens on 127.0.0.1 only. Run the game against it with BRAKKON_NETWORK=127.0.0.1:PORT.
  GET /                    a page whose opening tag carries the check marker
  GET /api/json/utc/now    {"currentFileTime": ...} of this machine's clock (plus --offset-hours)
Options: --port N (default 8765), --delay S (answer every request S seconds late: a slow service),
--offset-hours H (report a clock H hours ahead, to see countdowns end), --no-time (the time path answers 404 "{}").
"""
import argparse
import http.server
import json
import time

EPOCH_DIFF = 116444736000000000  # 100-ns ticks from 1601-01-01 to 1970-01-01
PAGE = b'<!doctype html><html itemscope="" itemtype="http://schema.org/WebPage" lang="en"><body>ok</body></html>'


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--port", type=int, default=8765)
    ap.add_argument("--delay", type=float, default=0.0)
    ap.add_argument("--offset-hours", type=float, default=0.0)
    ap.add_argument("--no-time", action="store_true")
    args = ap.parse_args()

    class Handler(http.server.BaseHTTPRequestHandler):
        def do_GET(self):
            if args.delay > 0:
                time.sleep(args.delay)
            if self.path == "/api/json/utc/now" and not args.no_time:
                now = time.time() + args.offset_hours * 3600.0
                body = json.dumps({"currentFileTime": int(now * 10_000_000) + EPOCH_DIFF}).encode()
                self.reply(200, "application/json", body)
            elif self.path == "/api/json/utc/now":
                self.reply(404, "application/json", b"{}")
            elif self.path == "/":
                self.reply(200, "text/html; charset=utf-8", PAGE)
            else:
                self.reply(404, "text/plain", b"not found")

        def reply(self, status, kind, body):
            self.send_response(status)
            self.send_header("Content-Type", kind)
            self.send_header("Content-Length", str(len(body)))
            self.end_headers()
            self.wfile.write(body)

        def log_message(self, fmt, *a):
            print("time-server:", fmt % a, flush=True)

    server = http.server.ThreadingHTTPServer(("127.0.0.1", args.port), Handler)
    print(f"time-server: listening on 127.0.0.1:{args.port}", flush=True)
    try:
        server.serve_forever()
    except KeyboardInterrupt:
        pass


if __name__ == "__main__":
    main()
