// A teacher's resumable upload with tus-js-client, cut off half-way and resumed.
// node tus-resume.cjs SERVER_URL FILE COOKIE TOKEN
// 1. uploads FILE through a loopback proxy of its own that drops both sockets once half the file has passed;
// 2. resumes the same upload straight at the server (tus-js-client asks for the offset, then sends the rest).
// Prints one line of JSON: {"url", "offsetAfterCut", "resumedFrom", "length"}.
'use strict';
const fs = require('fs');
const net = require('net');
const path = require('path');
const tus = require('tus-js-client');

const [serverUrl, file, cookie, token] = process.argv.slice(2);
const data = fs.readFileSync(file);
const server = new URL(serverUrl);
const headers = { Cookie: cookie, 'X-Zenta-Form-Token': token };
const metadata = { filename: path.basename(file), filetype: 'image/jpeg', draft: 'test-draft' };

function cuttingProxy(cutAfter) {
  let passed = 0;
  const proxy = net.createServer((client) => {
    const upstream = net.connect(Number(server.port), server.hostname);
    upstream.on('error', () => client.destroy());
    client.on('error', () => upstream.destroy());
    upstream.pipe(client);
    client.on('data', (chunk) => {
      passed += chunk.length;
      if (passed >= cutAfter) {
        // The connection drops as a closed laptop lid drops it: no end of the request, no answer.
        client.destroy();
        upstream.destroy();
        return;
      }
      upstream.write(chunk);
    });
  });
  return new Promise((resolve) => proxy.listen(0, '127.0.0.1', () => resolve(proxy)));
}

function upload(options) {
  return new Promise((resolve) => {
    let firstPatchFrom = null;
    const u = new tus.Upload(data, {
      metadata, headers, retryDelays: null, chunkSize: Infinity, removeFingerprintOnSuccess: true,
      ...options,
      onBeforeRequest: (req) => {
        if (req.getMethod() === 'PATCH' && firstPatchFrom === null) firstPatchFrom = Number(req.getHeader('Upload-Offset'));
      },
      onError: (error) => resolve({ ok: false, error, url: u.url }),
      onSuccess: () => resolve({ ok: true, url: u.url, firstPatchFrom }),
    });
    u.start();
  });
}

(async () => {
  const proxy = await cuttingProxy(Math.floor(data.length / 2));
  const proxied = `http://127.0.0.1:${proxy.address().port}`;
  const first = await upload({ endpoint: `${proxied}/teacher/uploads` });
  proxy.close();
  if (first.ok || !first.url) throw new Error(`the cut upload did not fail as it should: ${first.error || 'it finished'}`);
  const direct = new URL(new URL(first.url).pathname, server).href;

  const head = await fetch(direct, { method: 'HEAD', headers: { Cookie: cookie, 'Tus-Resumable': '1.0.0' } });
  const offsetAfterCut = Number(head.headers.get('upload-offset'));

  const second = await upload({ uploadUrl: direct });
  if (!second.ok) throw new Error(`the resumed upload failed: ${second.error}`);
  console.log(JSON.stringify({ url: direct, offsetAfterCut, resumedFrom: second.firstPatchFrom, length: data.length }));
})().catch((e) => { console.error(String(e && e.stack || e)); process.exit(1); });
