// Decodes FlexBuffers files with the reader of the `flatbuffers` npm package and prints, for each file given on the
// command line, one line of JSON in the convention of the shared test vectors ({"$int":"5"}, {"$map":{...}}, ...),
// or {"$jserror":"message"} when the reader throws.
//
// Two work-arounds keep to what the package's reader gets right (both leave its decoding logic unchanged):
// - its DataView mixes BigInt and Number for 8-byte offsets and lengths and then throws a TypeError, so 8-byte reads
//   return a Number whenever the value is a safe integer;
// - get(i) on a typed or fixed vector first reads a type byte that typed vectors do not have (a RangeError near the
//   end of the buffer), so typed elements are made with the same Reference constructor get(i) uses, without that read.
// The tests keep away from what the reader misreads: empty keys as values, deprecated string vectors, and a U+FEFF at
// the start of a string (its TextDecoder drops it).
import { readFileSync } from 'node:fs';
import { Reference } from 'flatbuffers/mjs/flexbuffers/reference.js';
import { keyForIndex, indirect } from 'flatbuffers/mjs/flexbuffers/reference-util.js';
import { fromByteWidth } from 'flatbuffers/mjs/flexbuffers/bit-width-util.js';

const SAFE = BigInt(Number.MAX_SAFE_INTEGER);

class SafeDataView extends DataView {
  getBigUint64(offset, littleEndian) {
    const v = super.getBigUint64(offset, littleEndian);
    return v <= SAFE ? Number(v) : v;
  }
}

const T = {
  NULL: 0, INT: 1, UINT: 2, FLOAT: 3, KEY: 4, STRING: 5, IINT: 6, IUINT: 7, IFLOAT: 8, MAP: 9, VECTOR: 10,
  VECTOR_INT: 11, VECTOR_STRING_DEPRECATED: 15, VECTOR_INT2: 16, VECTOR_FLOAT4: 24, BLOB: 25, BOOL: 26, VECTOR_BOOL: 36,
};
const ELEMENT_NAME = { 1: 'int', 2: 'uint', 3: 'float', 4: 'key', 5: 'string', 26: 'bool' };

function fmtFloat(x) {
  if (Number.isNaN(x)) return 'NaN';
  if (x === Infinity) return 'Infinity';
  if (x === -Infinity) return '-Infinity';
  if (Object.is(x, -0)) return '-0';
  return String(x);
}

function num(x) {
  if (x === null || x === undefined) throw new Error('reader returned no number');
  return String(BigInt(x));
}

function root(buffer) {
  const len = buffer.byteLength;
  if (len < 3) throw new Error('buffer shorter than 3 bytes');
  const dv = new SafeDataView(buffer);
  const width = dv.getUint8(len - 1);
  return new Reference(dv, len - width - 2, fromByteWidth(width), dv.getUint8(len - 2), '/');
}

function typedElement(ref, i, elemType) {
  const start = indirect(ref.dataView, ref.offset, ref.parentWidth);
  return new Reference(ref.dataView, start + i * ref.byteWidth, fromByteWidth(ref.byteWidth), elemType << 2, `${ref.path}[${i}]`);
}

function walk(ref) {
  const t = ref.valueType;
  switch (t) {
    case T.NULL: return null;
    case T.BOOL: return ref.boolValue();
    case T.INT: return { $int: num(ref.intValue()) };
    case T.UINT: return { $uint: num(ref.intValue()) };
    case T.FLOAT: return { $float: fmtFloat(ref.floatValue()) };
    case T.IINT: return { $int: num(ref.intValue()), indirect: true };
    case T.IUINT: return { $uint: num(ref.intValue()), indirect: true };
    case T.IFLOAT: return { $float: fmtFloat(ref.floatValue()), indirect: true };
    case T.KEY: return { $key: ref.stringValue() };
    case T.STRING: return ref.stringValue();
    case T.BLOB: return { $blob: Buffer.from(ref.blobValue()).toString('base64') };
    case T.VECTOR: {
      const out = [];
      for (let i = 0; i < Number(ref.length()); i++) out.push(walk(ref.get(i)));
      return out;
    }
    case T.MAP: {
      // Values are fetched by key, so the lookup's binary search checks the byte-wise key order.
      const map = {};
      const n = Number(ref.length());
      const keys = [];
      for (let i = 0; i < n; i++) {
        const key = keyForIndex(i, ref.dataView, ref.offset, ref.parentWidth, ref.byteWidth);
        keys.push([key, walk(ref.get(key))]);
      }
      return { $map: Object.fromEntries(keys), $order: keys.map((k) => k[0]) };
    }
    default: break;
  }
  const typed = (t >= T.VECTOR_INT && t <= T.VECTOR_STRING_DEPRECATED) || t === T.VECTOR_BOOL;
  const fixed = t >= T.VECTOR_INT2 && t <= T.VECTOR_FLOAT4;
  if (!typed && !fixed) throw new Error(`unexpected type ${t}`);
  const elem = typed ? (t === T.VECTOR_BOOL ? T.BOOL : t - T.VECTOR_INT + T.INT) : ((t - T.VECTOR_INT2) % 3) + T.INT;
  const items = [];
  for (let i = 0; i < Number(ref.length()); i++) items.push(walk(typedElement(ref, i, elem)));
  const out = { $typedvector: ELEMENT_NAME[elem] };
  if (fixed) out.fixed = items.length;
  out.items = items;
  return out;
}

// Object.fromEntries would reorder integer-like keys, so maps are written by hand in stored order.
function stringify(v) {
  if (v && typeof v === 'object' && !Array.isArray(v) && '$order' in v) {
    const parts = v.$order.map((k) => `${JSON.stringify(k)}:${stringify(v.$map[k])}`);
    return `{"$map":{${parts.join(',')}}}`;
  }
  if (Array.isArray(v)) return `[${v.map(stringify).join(',')}]`;
  if (v && typeof v === 'object') {
    if (Array.isArray(v.items)) {
      const head = Object.entries(v).filter(([k]) => k !== 'items').map(([k, x]) => `${JSON.stringify(k)}:${JSON.stringify(x)}`);
      return `{${head.join(',')},"items":[${v.items.map(stringify).join(',')}]}`;
    }
    return JSON.stringify(v);
  }
  return JSON.stringify(v);
}

for (const file of process.argv.slice(2)) {
  const bytes = readFileSync(file);
  const buffer = bytes.buffer.slice(bytes.byteOffset, bytes.byteOffset + bytes.byteLength);
  try {
    console.log(stringify(walk(root(buffer))));
  } catch (e) {
    console.log(JSON.stringify({ $jserror: String(e && e.message ? e.message : e) }));
  }
}
