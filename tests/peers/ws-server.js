// Loopback WebSocket peer for the tests, on the pinned `ws` package.
// Usage: node ws-server.js [--host 127.0.0.1] [--cert FILE --key FILE]
// Prints one JSON line per event on stdout: listening (port), open (conn, path), msg (conn,
// binary, hex), close (conn, code). Reads JSON commands on stdin: send (conn, hex, text),
// close (conn, code, reason), terminate (conn).
// The request path picks how a connection behaves:
//   /echo      the session protocol: requests answered with their data, pings with pongs,
//              pushes pushed back, a Sub answered by a push of "sub:" and the subject
//   /silent    records what arrives and answers nothing
//   /fragment  as /echo, every answer sent as a WebSocket message in fragments of 7 bytes
//   /slices    as /echo, every answer cut into session slices of 5 bytes, all in one message
//   /close     closes at once with ?code= and ?reason=
//   /abrupt    drops the TCP connection at once without a close
'use strict';
const fs = require('fs');
const http = require('http');
const https = require('https');
const readline = require('readline');
const { WebSocketServer } = require('ws');

const args = process.argv.slice(2);
const opt = (name) => { const i = args.indexOf(name); return i >= 0 ? args[i + 1] : undefined; };
const host = opt('--host') || '127.0.0.1';
const cert = opt('--cert');
const key = opt('--key');

const server = cert
  ? https.createServer({ cert: fs.readFileSync(cert), key: fs.readFileSync(key) })
  : http.createServer();
const wss = new WebSocketServer({ server });
const conns = new Map();
let nextId = 1;
const out = (o) => process.stdout.write(JSON.stringify(o) + '\n');

// Frames of one session message: u16 length (slice + 1), slices-left byte, slice.
function frames(message, chunk) {
  const count = Math.max(1, Math.ceil(message.length / chunk));
  const parts = [];
  for (let i = 0; i < count; i++) {
    const slice = message.subarray(i * chunk, Math.min(message.length, (i + 1) * chunk));
    const head = Buffer.alloc(3);
    head.writeUInt16LE(slice.length + 1, 0);
    head[2] = count - i;
    parts.push(head, slice);
  }
  return Buffer.concat(parts);
}

// Session messages of one WebSocket message, reassembled from their frames.
function messages(buffer) {
  const result = [];
  let pending = [];
  let at = 0;
  while (buffer.length - at >= 3) {
    const length = buffer.readUInt16LE(at);
    if (length === 0 || buffer.length - at - 2 < length) break;
    const left = buffer[at + 2];
    pending.push(buffer.subarray(at + 3, at + 2 + length));
    at += 2 + length;
    if (left === 1) { result.push(Buffer.concat(pending)); pending = []; }
  }
  return result;
}

function answer(message) {
  const pattern = message[0];
  if (pattern === 1) {
    const reply = Buffer.alloc(5 + message.length - 3);
    reply[0] = 2;
    message.copy(reply, 1, 1, 3);
    reply.writeUInt16LE(0, 3);
    message.copy(reply, 5, 3);
    return reply;
  }
  if (pattern === 3) return Buffer.from([4, message[1]]);
  if (pattern === 0) return message;
  if (pattern === 5) return Buffer.concat([Buffer.from([0]), Buffer.from('sub:'), message.subarray(1)]);
  return null;
}

function reply(ws, mode, message) {
  if (mode === '/slices') { ws.send(frames(message, 5)); return; }
  const bytes = frames(message, 4095);
  if (mode === '/fragment') {
    for (let i = 0; i < bytes.length; i += 7) ws.send(bytes.subarray(i, i + 7), { fin: i + 7 >= bytes.length });
    return;
  }
  ws.send(bytes);
}

wss.on('connection', (ws, req) => {
  const id = nextId++;
  const url = new URL(req.url, 'ws://peer');
  const mode = url.pathname;
  conns.set(id, ws);
  out({ ev: 'open', conn: id, path: mode });
  ws.on('message', (data, isBinary) => {
    const bytes = Buffer.isBuffer(data) ? data : Buffer.concat(data);
    out({ ev: 'msg', conn: id, binary: isBinary, hex: bytes.toString('hex') });
    if (mode === '/silent') return;
    for (const m of messages(bytes)) {
      const a = answer(m);
      if (a) reply(ws, mode, a);
    }
  });
  ws.on('close', (code) => { conns.delete(id); out({ ev: 'close', conn: id, code }); });
  ws.on('error', () => {});
  if (mode === '/close') ws.close(Number(url.searchParams.get('code') || 1000), url.searchParams.get('reason') || '');
  if (mode === '/abrupt') ws.terminate();
});

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  let c;
  try { c = JSON.parse(line); } catch { return; }
  const ws = conns.get(c.conn);
  if (!ws) return;
  if (c.cmd === 'send') ws.send(c.text ? Buffer.from(c.hex, 'hex').toString('utf8') : Buffer.from(c.hex, 'hex'));
  else if (c.cmd === 'close') ws.close(c.code, c.reason || '');
  else if (c.cmd === 'terminate') ws.terminate();
});
process.stdin.on('end', () => process.exit(0));

server.listen(0, host, () => out({ ev: 'listening', port: server.address().port }));
