// CommonJS modules over the host's module search. Ids starting with "./" or "../" are relative to the
// requiring module; others are taken from the script root. Each module runs once; a module that fails
// is forgotten, so a later require tries again.
var g = globalThis;
var cache = Object.create(null);
function dirname(id) { var k = id.lastIndexOf('/'); return k < 0 ? '' : id.substring(0, k); }
function resolve(dir, id) {
    if (typeof id !== 'string' || id.length === 0) throw new TypeError('require: module id must be a non-empty string');
    var rel = id.charAt(0) === '.';
    var parts = rel && dir ? dir.split('/') : [];
    var segs = id.split('/');
    for (var i = 0; i < segs.length; i++) {
        var s = segs[i];
        if (s === '' || s === '.') continue;
        if (s === '..') { if (parts.length === 0) throw new Error("require: '" + id + "' leaves the script root"); parts.pop(); }
        else parts.push(s);
    }
    return parts.join('/');
}
function makeRequire(dir) {
    function require(id) {
        var key = resolve(dir, id);
        var cached = cache[key];
        if (cached) return cached.exports;
        var module = { id: key, exports: {}, loaded: false };
        cache[key] = module;
        var req = makeRequire(dirname(key));
        try {
            var src = g.__msearch(key, req, module.exports, module);
            if (typeof src === 'string') __qel_compile(src, key).call(module.exports, req, module.exports, module, key, dirname(key));
        } catch (e) {
            delete cache[key];
            throw e;
        }
        module.loaded = true;
        return module.exports;
    }
    require.cache = cache;
    require.resolve = function (id) { return resolve(dir, id); };
    return require;
}
g.require = makeRequire('');
g.exports = undefined;
g.module = undefined;
