// Usage: node validate.js FILE
// Prints the Khronos validator's report as JSON on stdout; exit code 0 when the file has no
// errors, 1 when it has, 2 when the validator could not read it at all.
const fs = require('fs');
const path = require('path');
const validator = require('gltf-validator');

const file = process.argv[2];
const folder = path.dirname(path.resolve(file));

validator.validateBytes(new Uint8Array(fs.readFileSync(file)), {
  uri: path.basename(file),
  maxIssues: 100,
  externalResourceFunction: (uri) => new Promise((resolve, reject) => {
    const full = path.resolve(folder, decodeURIComponent(uri));
    if (!full.startsWith(folder + path.sep)) { reject(new Error('outside the folder: ' + uri)); return; }
    fs.readFile(full, (err, data) => err ? reject(err) : resolve(new Uint8Array(data)));
  }),
}).then((report) => {
  const codes = [...new Set(report.issues.messages.filter(m => m.severity <= 1).map(m => m.code))].sort();
  // Objects the validator finds nothing using (an info, not a warning): where they are.
  const unused = report.issues.messages.filter(m => m.code === 'UNUSED_OBJECT').map(m => m.pointer);
  console.log(JSON.stringify({ errors: report.issues.numErrors, warnings: report.issues.numWarnings, codes, unused, messages: report.issues.messages.filter(m => m.severity === 0) }));
  process.exit(report.issues.numErrors > 0 ? 1 : 0);
}).catch((e) => {
  console.log(JSON.stringify({ errors: -1, failure: String(e) }));
  process.exit(2);
});
