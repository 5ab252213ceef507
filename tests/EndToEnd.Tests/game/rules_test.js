// The game's rule modules on small fixture maps, run headless by the script runner beside the compiled game
// scripts. Each case logs its name; a failing case logs an error, which fails the run.
var level = require('game/rules/level');
var grid = require('game/rules/grid');

var failures = 0, passed = 0;
function check(name, ok, detail) {
    if (ok) { passed++; Game.Log.log('rules: ok ' + name); }
    else { failures++; Game.Log.logError('rules: FAILED ' + name + (detail === undefined ? '' : ' (' + detail + ')')); }
}
function round(map, extra, rules) {
    var data = { id: 'fixture', name: 'fixture', time: 10, map: map };
    for (var k in extra || {}) data[k] = extra[k];
    return level.newRound(data, rules);
}
var still = { dx: 0, dy: 0, dash: false };
function run(r, ms, intent) {
    var all = [];
    for (var t = 0; t < ms; t += 20) level.step(r, 20, intent || still, all);
    return all;
}
function kinds(events) { return events.map(function (e) { return e.kind; }).join(','); }

// Sight: a table of maps with one enemy E and the hero H (moved to `at` where given).
[
    ['open floor in range', ['#######', '#H...E#', '#######'], true],
    ['hero in grass', ['#######', '#gH..E#', '#######'], false, null, [1.5, 1.5]],
    ['grass beside the hero does not hide', ['#######', '#gH..E#', '#######'], true],
    ['wall between', ['#######', '#H.#.E#', '#######'], false],
    ['out of range', ['##########', '#H......E#', '##########'], false, { sightRange: 4 }],
    ['diagonal past a corner', ['#####', '#H#.#', '##.E#', '#####'], false],
].forEach(function (c) {
    var r = round(c[1], c[3]);
    if (c[4]) { r.hero.x = c[4][0]; r.hero.y = c[4][1]; }
    var seen = level.sees(r, r.enemies[0]);
    check('sight: ' + c[0], seen === c[2], 'sees ' + seen);
});

// Chase: the enemy walks around the wall along the path and hits the hero once, not again while the hero is hurt.
(function () {
    var r = round(['#######', '#.....#', '#.###.#', '#H#E..#', '#######'], { sightRange: 10, enemySpeed: 6 });
    r.enemies[0].mode = level.EnemyMode.Chase;
    var ev = [];
    for (var t = 0; t < 4000 && r.lives === 3; t += 20) level.step(r, 20, still, ev);
    check('chase: reaches the hero around the wall and hits', r.lives === 2 && kinds(ev).indexOf('hit') >= 0, kinds(ev) + ' lives ' + r.lives);
    var more = run(r, level.HurtMs - 100);
    check('chase: no second hit while the hero is hurt', kinds(more).indexOf('hit') < 0 && r.lives === 2, kinds(more));
})();

(function () {
    var r = round(['#######', '#H...E#', '#######']);
    var ev = run(r, 60);
    check('chase: an enemy that sees the hero starts chasing', kinds(ev).indexOf('spotted') >= 0 && r.enemies[0].mode === level.EnemyMode.Chase, kinds(ev));
    r.hero.x = 1.5; r.hero.y = 1.5;
    // Hidden in grass (the map tile under the hero changed for the case), the chase gives up after a while.
    r.grid.transparent = function () { return true; };
    ev = run(r, level.SearchMs + 200);
    check('chase: losing sight returns the enemy home', kinds(ev).indexOf('lost-sight') >= 0, kinds(ev));
})();

// Safe tiles: an enemy standing on the hero never attacks there.
(function () {
    var r = round(['#######', '#sHE..#', '#######']);
    r.hero.x = 1.5; r.hero.y = 1.5;
    r.enemies[0].mode = level.EnemyMode.Chase;
    var ev = run(r, 3000);
    check('safe tile: no hit', r.lives === 3 && kinds(ev).indexOf('hit') < 0, kinds(ev));
})();

// Crystals and winning.
(function () {
    var r = round(['######', '#HC.C#', '######']);
    var ev = run(r, 2000, { dx: 1, dy: 0, dash: false });
    var k = kinds(ev);
    check('crystals: both taken, then the round is won', k === 'crystal,crystal,won' && r.outcome === 'won', k);
    check('crystals: score counts crystals, seconds and lives', ev[2].score === 2 * 100 + Math.ceil(r.leftMs / 1000) * 10 + 3 * 50, ev[2].score);
    check('crystals: three stars for a fast, unhurt win', level.stars(r) === 3, level.stars(r));
    check('crystals: nothing happens after the end', run(r, 1000, still).length === 0);
})();

// Countdown: the round is lost when the time is up, exactly then.
(function () {
    var r = round(['#####', '#H.C#', '#####'], { time: 1 });
    var ev = run(r, 980);
    check('countdown: still playing just before the end', r.outcome === 'playing' && r.leftMs === 20, r.leftMs);
    ev = run(r, 20);
    check('countdown: lost by time at the end', kinds(ev) === 'lost' && r.reason === 'time' && r.leftMs === 0, kinds(ev) + ' ' + r.reason);
})();

// Losing every life.
(function () {
    var r = round(['#####', '#HE.#', '#####'], { lives: 2 });
    var ev = run(r, 2 * level.HurtMs + 400);
    check('lives: caught when the last life is lost', r.outcome === 'lost' && r.reason === 'caught' && r.lives === 0, kinds(ev));
})();

// The version 2 rule: each crystal adds seconds.
(function () {
    var r = round(['######', '#HC.C#', '######'], { time: 10 }, { crystalBonusSeconds: 5 });
    run(r, 200, { dx: 1, dy: 0, dash: false });
    check('rule set: a crystal adds five seconds', r.taken === 1 && r.leftMs === 15000 - r.elapsedMs, r.taken + ' ' + r.leftMs);
})();

// Teleports carry the hero across and do not send it straight back.
(function () {
    var r = round(['########', '#H1#..1#', '########']);
    var ev = run(r, 600, { dx: 1, dy: 0, dash: false });
    var tele = ev.filter(function (e) { return e.kind === 'teleport'; });
    check('teleport: once, to the other pad', tele.length === 1 && Math.floor(r.hero.x) >= 5, kinds(ev) + ' x ' + r.hero.x);
})();

// Walls: steering slides along them; tap-to-walk goes around them; an enclosed tile has no path.
(function () {
    var r = round(['#####', '#H..#', '#####']);
    run(r, 1000, { dx: 0, dy: -1, dash: false });
    check('walls: steering into a wall keeps the hero on the floor', Math.floor(r.hero.y - 0.3) === 1 && r.hero.x === 1.5, r.hero.x + ',' + r.hero.y);
    var r2 = round(['######', '#H#..#', '#...##', '######']);
    var path = level.walkTo(r2, 3, 1);
    check('walls: the walk goes around', path !== null && path.length === 4, JSON.stringify(path));
    var g = grid.parseMap(['#####', '#H#.#', '#####']).grid;
    check('walls: no path into a closed room', g.path(1, 1, 3, 1) === null);
})();

// Placement on the navigation mesh (game/scene): the level's picture (the mesh) may disagree with its text map
// (the rules); a unit drawn off the mesh stands on the nearest tile both walk, at its centre, never on the edge.
var scene = require('game/scene');
function meshOf(g, open, blocked) {
    var cells = [];
    for (var z = 0; z < g.rows; z++) {
        for (var x = 0; x < g.columns; x++) {
            var y = g.rows - 1 - z, key = x + ',' + y;
            cells.push(open.indexOf(key) >= 0 || (g.walkable(x, y) && blocked.indexOf(key) < 0));
        }
    }
    Kiln.NavMesh.RemoveAllNavMeshData();
    Kiln.NavMesh.AddNavMeshData(Kiln.NavMeshData.FromCells(0, 0, 1, g.columns, g.rows, cells));
}
[
    ['a unit on the mesh stays', ['#######', '#H...E#', '#######'], [], [], [1.5, 1.5], [1.5, 1.5, false, true]],
    ['off the mesh, moved east to the nearest tile', ['#######', '#H...E#', '#######'], [], ['1,1'], [1.5, 1.5], [2.5, 1.5, true, true]],
    ['off the mesh, moved west (the edge point is not the wall)', ['#######', '#H...E#', '#######'], [], ['5,1'], [5.5, 1.5], [4.5, 1.5, true, true]],
    ['off the mesh, moved north (rows run down, the ground north)', ['#####', '#...#', '#.H.#', '#####'], [], ['1,2', '2,2', '3,2'], [2.5, 2.5], [2.5, 1.5, true, true]],
    ['the tile the mesh offers is a wall to the rules: stays', ['######', '#H#..#', '######'], ['2,1'], ['1,1'], [1.5, 1.5], [1.5, 1.5, false, true]],
    ['no mesh near: stays', ['#########', '#H.....E#', '#########'], [], ['1,1', '2,1', '3,1', '4,1', '5,1'], [1.5, 1.5], [1.5, 1.5, false, false]],
].forEach(function (c) {
    var g = grid.parseMap(c[1]).grid;
    meshOf(g, c[2], c[3]);
    var p = scene.onMesh(g, c[4][0], c[4][1]);
    var want = c[5];
    check('mesh placement: ' + c[0], p.x === want[0] && p.y === want[1] && p.moved === want[2] && p.onMesh === want[3], JSON.stringify(p));
});
Kiln.NavMesh.RemoveAllNavMeshData();

// The map scene's record: made from the level's data, handed to the game when it wakes, the hero's start on the mesh.
(function () {
    var data = { id: 'fixture', name: 'fixture', time: 10, map: ['#######', '#H...E#', '#######'] };
    var r = level.newRound(data);
    meshOf(r.grid, [], ['1,1']);
    var woken = null, calls = 0;
    scene.open(data, r.grid, { x: r.hero.x, y: r.hero.y }, function (rec) { woken = rec; calls++; });
    var p = woken ? woken.defaultPos : null;
    check('scene record: wakes once, as the scene\'s instance', calls === 1 && woken !== null && Game.SceneData.instance === woken, calls);
    // Another record waking (a layout that carries one) is not the level's: the map is not built again.
    var other = new Kiln.SceneObject('other scene');
    other.AddComponent(Game.SceneData.GetType());
    check('scene record: a second record waking does not call the level\'s callback', calls === 1 && Game.SceneData.instance !== woken, calls);
    Kiln.EngineObject.Destroy(other);
    check('scene record: size in map pixels', woken && woken.width === 140 && woken.height === 60, woken && woken.width + ' × ' + woken.height);
    check('scene record: the hero starts on the mesh, a ground point', p && p.x === 2.5 && p.y === 0 && p.z === 1.5, p && [p.x, p.y, p.z].join(','));
    check('scene record: the ground point is the map\'s tile again', p && scene.tileOf(3, p).x === 2.5 && scene.tileOf(3, p).y === 1.5);
    check('scene record: depth off unless the level asks', woken && woken.enableDepth === false);
    // The guard at 5,1 is off the mesh too: it starts one tile west, and patrols on the rules' floor from there.
    meshOf(r.grid, [], ['5,1']);
    scene.placeGuards(r);
    var e = r.enemies[0];
    check('guards: a start off the mesh moves to the nearest tile', e.home.x === 4 && e.home.y === 1 && e.x === 4.5 && e.y === 1.5, JSON.stringify(e.home) + ' ' + e.x + ',' + e.y);
    var walked = true;
    for (var t = 0; t < 1000; t += 20) { level.step(r, 20, still); walked = walked && r.grid.walkable(Math.floor(e.x), Math.floor(e.y)); }
    check('guards: a moved guard patrols on the floor from its new start', walked && e.x < 4.5, e.x + ',' + e.y);
    data.enableDepth = true;
    scene.open(data, r.grid, { x: r.hero.x, y: r.hero.y }, function (rec) { woken = rec; });
    check('scene record: depth on when the level asks', woken.enableDepth === true);
    var message = '';
    try { scene.open({ id: 'huge', name: 'huge', time: 1, map: [] }, new grid.Grid(1700, 1, new Uint8Array(1700)), { x: 0.5, y: 0.5 }, function () {}); } catch (e2) { message = String(e2.message); }
    check('scene record: a map too wide for it is refused by name', message.indexOf('huge is 34000 × 20 map pixels') >= 0, message);
    scene.close();
    check('scene record: closing forgets the callback', Game.SceneData.onAwake === null);
    Kiln.NavMesh.RemoveAllNavMeshData();
})();

// Malformed maps name what is wrong.
[
    [['###', '#H'], 'row 2 has 2 tiles'],
    [['###', '#H?', '###'], "unknown tile '?'"],
    [['####', '#H1#', '####'], 'teleport 1 has 1 ends'],
    [['###', '#.#', '###'], "no hero start 'H'"],
].forEach(function (c) {
    var message = '';
    try { grid.parseMap(c[0]); } catch (e) { message = String(e.message); }
    check('map error: ' + c[1], message.indexOf(c[1]) >= 0, message);
});

Game.Log.log('rules: ' + passed + ' passed, ' + failures + ' failed');
