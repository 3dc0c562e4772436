// Bundles the editor's modules with their npm libraries into dist/ (editor.js, editor.css), which the
// server's build copies beside the program as editor/. scripts/setup.sh runs it after npm ci.
import { build } from 'esbuild';

await build({
  entryPoints: { editor: 'src/main.js' },
  bundle: true,
  format: 'esm',
  target: ['chrome110', 'firefox115', 'safari16'],
  minify: true,
  sourcemap: false,
  outdir: 'dist',
  legalComments: 'eof',
  logLevel: 'warning',
});
