# Writes the cockfight's content (src/App/content/Games/Cockfight): its meshes, materials, templates of the scene, the
# fighters, the bar, the view and the effects, the fighters' animator, the bar atlas and the generated sounds.
# Run it again after changing it: python3 scripts/generate-cockfight-content.py
import json, math, os, struct, zlib
root = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'src', 'App', 'content', 'Games', 'Cockfight')
os.makedirs(root + '/Effects', exist_ok=True)
os.makedirs(root + '/Sounds', exist_ok=True)

def dump(path, obj):
    with open(os.path.join(root, path), 'w') as f:
        json.dump(obj, f, indent=1)
        f.write('\n')

def r(x): return round(x, 5)

# Meshes: a double-sided octahedron ("gem") and a flat disc, both generated.
def both_sides(vertices, tris):
    back = []
    for i in range(0, len(tris), 3):
        back += [tris[i], tris[i + 2], tris[i + 1]]
    return tris + back

v = []; uv = []; t = []
pts = [(1,0,0),(0,0,1),(-1,0,0),(0,0,-1)]
for k in range(4):
    a = pts[k]; b = pts[(k + 1) % 4]
    for apex in [(0,1,0),(0,-1,0)]:
        base = len(v)
        v += [[x * 0.5 for x in apex], [x * 0.5 for x in a], [x * 0.5 for x in b]]
        uv += [[0.5, 1], [0, 0], [1, 0]]
        t += [base, base + 1, base + 2]
dump('gem.mesh', {'vertices': v, 'uv': uv, 'triangles': both_sides(v, t)})

v = [[0, 0, 0]]; uv = [[0.5, 0.5]]; t = []
n = 32
for k in range(n):
    ang = 2 * math.pi * k / n
    v.append([r(math.cos(ang)), 0, r(math.sin(ang))]); uv.append([r(0.5 + 0.5 * math.cos(ang)), r(0.5 + 0.5 * math.sin(ang))])
for k in range(n):
    t += [0, 1 + (k + 1) % n, 1 + k]
dump('disc.mesh', {'vertices': v, 'uv': uv, 'triangles': both_sides(v, t)})

mats = {
    'sand': [0.78, 0.66, 0.45, 1], 'rope': [0.55, 0.1, 0.08, 1], 'lamp': [1.0, 0.92, 0.55, 1], 'post': [0.3, 0.2, 0.12, 1],
    'red_body': [0.78, 0.28, 0.1, 1], 'red_head': [0.9, 0.5, 0.15, 1], 'blue_body': [0.15, 0.3, 0.8, 1], 'blue_head': [0.85, 0.88, 0.95, 1],
    'comb': [0.9, 0.05, 0.08, 1], 'beak': [0.98, 0.8, 0.1, 1], 'leg': [0.85, 0.7, 0.2, 1], 'tail': [0.08, 0.08, 0.1, 1],
    'dust': [0.65, 0.55, 0.4, 1], 'spark': [1.0, 0.95, 0.4, 1], 'heavy': [1.0, 0.35, 0.1, 1],
}
for name, c in mats.items():
    with open(os.path.join(root, name + '.mat'), 'w') as f:
        f.write(json.dumps({'shader': 'Unlit/Texture', 'color': c}) + '\n')

def mesh_obj(name, mesh, mat, pos=(0, 0, 0), scale=(1, 1, 1), rot=None, children=None):
    o = {'name': name, 'position': list(pos), 'scale': list(scale), 'components': [
        {'type': 'Engine.Rendering.MeshFilter', 'fields': {'mesh': {'asset': 'Games/Cockfight/' + mesh}}},
        {'type': 'Engine.Rendering.MeshRenderer', 'fields': {'materials': [{'asset': 'Games/Cockfight/' + mat}]}}]}
    if rot: o['rotation'] = list(rot)
    if children: o['children'] = children
    return o

# The fighters: a body, head, comb, beak, tail and legs of gems; the animator on the model.
def fighter(body, head):
    model = {'name': 'Model', 'components': [{'type': 'Engine.Animator'}],
             'children': [
                 mesh_obj('Body', 'gem', body, (0, 0.8, 0), (0.8, 0.7, 1.0)),
                 mesh_obj('Head', 'gem', head, (0, 1.35, 0.38), (0.42, 0.42, 0.42)),
                 mesh_obj('Comb', 'gem', 'comb', (0, 1.62, 0.38), (0.1, 0.26, 0.26)),
                 mesh_obj('Beak', 'gem', 'beak', (0, 1.32, 0.62), (0.12, 0.1, 0.22)),
                 mesh_obj('Tail', 'gem', 'tail', (0, 1.1, -0.5), (0.22, 0.7, 0.35), (-30, 0, 0)),
                 mesh_obj('LegLeft', 'gem', 'leg', (-0.17, 0.25, 0), (0.09, 0.55, 0.09)),
                 mesh_obj('LegRight', 'gem', 'leg', (0.17, 0.25, 0), (0.09, 0.55, 0.09)),
             ]}
    return {'components': [{'type': 'Game.SB.CockControl', 'fields': {'hpBarPoint': {'ref': 'HpPoint'}, 'model': {'ref': 'Model'}, 'animatorController': {'asset': 'Games/Cockfight/fighter'}}}],
            'children': [model, {'name': 'HpPoint', 'position': [0, 1.9, 0]}]}
dump('Cock_1.template', fighter('red_body', 'red_head'))
dump('Cock_2.template', fighter('blue_body', 'blue_head'))

# The ring, the camera rig and the two swinging lamps.
posts = []
for k in range(8):
    ang = 2 * math.pi * k / 8
    posts.append(mesh_obj('Post%d' % k, 'gem', 'post', (r(6.4 * math.cos(ang)), 0.5, r(6.4 * math.sin(ang))), (0.25, 1.2, 0.25)))
lamps = []
for name, x in [('LightA', -3.5), ('LightB', 3.5)]:
    lamps.append({'name': name, 'position': [x, 6.5, 1.5], 'children': [mesh_obj('Lamp', 'gem', 'lamp', (0, -1.2, 0), (0.5, 0.5, 0.5))]})
scene = {
    'components': [{'type': 'Game.SB.SaBongControl', 'fields': {
        'mainCamera': {'ref': 'CameraRoot/MainCamera', 'component': 'Camera'},
        'renderCamera': {'ref': 'CameraRoot/MainCamera', 'component': 'Camera'},
        'effectLights': [{'ref': 'Lights/LightA'}, {'ref': 'Lights/LightB'}]}}],
    'children': [
        {'name': 'CameraRoot', 'position': [0, 0, -4.5], 'children': [
            {'name': 'MainCamera', 'position': [0, 2.4, -3.2], 'rotation': [12, 0, 0], 'components': [
                {'type': 'Engine.Camera', 'fields': {'depth': -20, 'fieldOfView': 50, 'nearClipPlane': 0.3, 'farClipPlane': 40,
                                                      'clearFlags': 'SolidColor', 'backgroundColor': [0.1, 0.08, 0.07, 1]}}]}]},
        {'name': 'Ring', 'children': [mesh_obj('Floor', 'disc', 'sand', (0, 0, 0), (6.3, 1, 6.3)),
                                      mesh_obj('Edge', 'disc', 'rope', (0, -0.01, 0), (6.6, 1, 6.6))] + posts},
        {'name': 'Lights', 'children': lamps},
    ]}
dump('CockfightScene.template', scene)

def sprite(name, sprite_name, w, h, depth, color, pos=(0, 0, 0), extra=None, children=None):
    o = {'name': name, 'position': list(pos), 'components': [{'type': 'UISprite', 'fields': {
        'mAtlas': {'asset': 'Games/Cockfight/cockfight'}, 'mSpriteName': sprite_name, 'mWidth': w, 'mHeight': h, 'mDepth': depth, 'mColor': color}}]}
    if extra: o['components'] += extra
    if children: o['children'] = children
    return o

bar = {
    'components': [
        {'type': 'Client.UI.Controls.UISlider', 'fields': {'mFG': {'ref': 'Fill', 'component': 'UISprite'}, 'mValue': 1}},
        {'type': 'Game.SB.HpBar', 'fields': {'bgSprite': {'ref': 'Frame', 'component': 'UISprite'}, 'hitSlider': {'ref': 'Trail', 'component': 'UISlider'}}}],
    'children': [
        sprite('Frame', 'cockbar_1', 236, 34, 10, [1, 1, 1, 1]),
        {'name': 'Trail', 'components': [{'type': 'Client.UI.Controls.UISlider', 'fields': {'mFG': {'ref': 'Trail/Fill', 'component': 'UISprite'}, 'mValue': 1}}],
         'children': [sprite('Fill', 'plain', 220, 20, 11, [1, 0.85, 0.3, 1])]},
        sprite('Fill', 'plain', 220, 20, 12, [0.2, 0.9, 0.3, 1]),
    ]}
dump('CockHpBar.template', bar)

view = {'components': [{'type': 'UIPanel', 'fields': {'mDepth': 30}}], 'children': [
    {'name': 'FightImage', 'components': [
        {'type': 'UITexture', 'fields': {'mWidth': 1920, 'mHeight': 1080, 'mDepth': 0}},
        {'type': 'Game.SB.CockfightImage'}]}]}
dump('CockfightView.template', view)

for name, mat, scale, y in [('RunDust', 'dust', (0.35, 0.2, 0.35), 0.1), ('HitSpark', 'spark', (0.4, 0.4, 0.4), 0), ('HeavyHit', 'heavy', (0.8, 0.8, 0.8), 0), ('FallDust', 'dust', (1.2, 0.25, 1.2), 0.1)]:
    dump('Effects/%s.template' % name, {'children': [mesh_obj('Puff', 'gem', mat, (0, y, 0), scale)]})

fighter_ctrl = {
    'Parameters': [
        {'Name': 'idle', 'Type': 'Bool'}, {'Name': 'injured', 'Type': 'Bool'}, {'Name': 'direction', 'Type': 'Float', 'Default': 1},
        {'Name': 'gait', 'Type': 'Int'}, {'Name': 'jump', 'Type': 'Trigger'}, {'Name': 'attack', 'Type': 'Trigger'},
        {'Name': 'hitFall', 'Type': 'Trigger'}, {'Name': 'land', 'Type': 'Trigger'}, {'Name': 'death', 'Type': 'Trigger'}],
    'Layers': [{'Name': 'Base', 'DefaultState': 'idle', 'States': [
        {'Name': 'idle', 'Length': 1, 'Loop': True}, {'Name': 'walk', 'Length': 0.6, 'Loop': True}, {'Name': 'run', 'Length': 0.4, 'Loop': True},
        {'Name': 'jump', 'Length': 0.6}, {'Name': 'attack', 'Length': 0.3}, {'Name': 'hitFall', 'Length': 0.5},
        {'Name': 'land', 'Length': 0.4}, {'Name': 'death', 'Length': 1}],
        'Transitions': [
            {'From': '*', 'To': 'death', 'Conditions': [{'Parameter': 'death', 'Mode': 'If'}]},
            {'From': '*', 'To': 'hitFall', 'Conditions': [{'Parameter': 'hitFall', 'Mode': 'If'}]},
            {'From': '*', 'To': 'jump', 'Conditions': [{'Parameter': 'jump', 'Mode': 'If'}]},
            {'From': '*', 'To': 'attack', 'Conditions': [{'Parameter': 'attack', 'Mode': 'If'}]},
            {'From': '*', 'To': 'land', 'Conditions': [{'Parameter': 'land', 'Mode': 'If'}]},
            {'From': 'idle', 'To': 'walk', 'Conditions': [{'Parameter': 'gait', 'Mode': 'Equals', 'Threshold': 1}]},
            {'From': 'idle', 'To': 'run', 'Conditions': [{'Parameter': 'gait', 'Mode': 'Equals', 'Threshold': 2}]},
            {'From': 'walk', 'To': 'run', 'Conditions': [{'Parameter': 'gait', 'Mode': 'Equals', 'Threshold': 2}]},
            {'From': 'run', 'To': 'walk', 'Conditions': [{'Parameter': 'gait', 'Mode': 'Equals', 'Threshold': 1}]},
            {'From': 'walk', 'To': 'idle', 'Conditions': [{'Parameter': 'gait', 'Mode': 'Equals', 'Threshold': 0}]},
            {'From': 'run', 'To': 'idle', 'Conditions': [{'Parameter': 'gait', 'Mode': 'Equals', 'Threshold': 0}]},
            {'From': 'jump', 'To': 'idle', 'ExitTime': 1}, {'From': 'attack', 'To': 'idle', 'ExitTime': 1},
            {'From': 'hitFall', 'To': 'idle', 'ExitTime': 1}, {'From': 'land', 'To': 'idle', 'ExitTime': 1}]}]}
dump('fighter.json', fighter_ctrl)

# The bar atlas: white, and the two fighters' frame colours.
W, H = 32, 8
pix = [[(255, 255, 255, 255)] * W for _ in range(H)]
def fill(x0, color):
    for y in range(H):
        for x in range(x0, x0 + 8):
            edge = x in (x0, x0 + 7) or y in (0, 7)
            pix[y][x] = (20, 20, 20, 255) if edge and color != (255, 255, 255, 255) else color
fill(0, (255, 255, 255, 255)); fill(10, (200, 40, 30, 255)); fill(20, (40, 70, 200, 255))
raw = b''.join(b'\x00' + b''.join(bytes(p) for p in row) for row in pix)
def chunk(tag, data): return struct.pack('>I', len(data)) + tag + data + struct.pack('>I', zlib.crc32(tag + data) & 0xffffffff)
png = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', W, H, 8, 6, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(raw)) + chunk(b'IEND', b'')
open(root + '/cockfight.png', 'wb').write(png)
dump('cockfight.atlas', {'texture': 'cockfight.png', 'shader': 'UI/Default', 'pixelSize': 1, 'sprites': [
    {'name': 'plain', 'x': 1, 'y': 1, 'width': 6, 'height': 6},
    {'name': 'cockbar_1', 'x': 10, 'y': 0, 'width': 8, 'height': 8, 'borderLeft': 2, 'borderBottom': 2, 'borderRight': 2, 'borderTop': 2},
    {'name': 'cockbar_2', 'x': 20, 'y': 0, 'width': 8, 'height': 8, 'borderLeft': 2, 'borderBottom': 2, 'borderRight': 2, 'borderTop': 2}]})

# Short generated sounds: a chirp for roaming, two knocks and a heavy thud for hits, a low thump for a fall.
def wav(name, freq, seconds, sweep=0.0, noise=0.0):
    rate = 22050; n = int(rate * seconds); data = bytearray(); seed = 12345; phase = 0.0
    for i in range(n):
        f = freq + sweep * i / n
        phase += 2 * math.pi * f / rate
        seed = (seed * 1103515245 + 12345) & 0x7fffffff
        s = math.sin(phase) * (1 - noise) + noise * (seed / 0x7fffffff * 2 - 1)
        env = (1 - i / n) ** 2
        data += struct.pack('<h', int(12000 * s * env))
    hdr = b'RIFF' + struct.pack('<I', 36 + len(data)) + b'WAVEfmt ' + struct.pack('<IHHIIHH', 16, 1, 1, rate, rate * 2, 2, 16) + b'data' + struct.pack('<I', len(data))
    open(root + '/Sounds/' + name + '.wav', 'wb').write(hdr + bytes(data))
wav('roam_1', 1400, 0.12, 600); wav('roam_2', 1700, 0.1, -500)
wav('hit_1', 300, 0.08, -100, 0.6); wav('hit_2', 380, 0.08, -120, 0.6)
wav('hit_heavy', 120, 0.15, -40, 0.4); wav('fall', 80, 0.25, -30, 0.5)
