#!/usr/bin/env python3
"""Plays the built game under Xvfb as a player would and takes the unit-card screenshots of docs/cards/.

Moves the real mouse with xdotool (rest on a cat, or hold the left button), finds what to point at in
the game's interface dump (VORNEL_UI_DUMP) and grabs the window with ImageMagick's import.
Run: xvfb-run -a -s "-screen 0 1200x2000x24" python3 tools/card-shots.py 540x960 docs/cards
"""
import json, os, subprocess, sys, time

size, out = sys.argv[1], sys.argv[2]
parts = sys.argv[3:] or ['game', 'arena']
w, h = map(int, size.split('x'))
dump = '/tmp/vornel-card-dump.json'
os.makedirs(out, exist_ok=True)


def run_game(scene, seed):
    env = dict(os.environ, VORNEL_SCENE=scene, VORNEL_SEED=str(seed), VORNEL_WINDOW_SIZE=size, VORNEL_UI_DUMP=dump,
               VORNEL_SETUP_SECONDS='25', VORNEL_DATA_DIR='/tmp/vornel-card-data')
    game = subprocess.Popen(['dotnet', 'src/Vornel.Desktop/bin/Debug/net10.0/Vornel.Desktop.dll'], env=env,
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    for _ in range(200):
        ids = subprocess.run(['xdotool', 'search', '--name', '^Vornel$'], capture_output=True, text=True).stdout.split()
        if ids and os.path.exists(dump):
            return game, ids[-1]
        time.sleep(0.1)
    raise SystemExit('no game window')


def elements():
    for _ in range(20):
        try:
            with open(dump) as f:
                return json.load(f)['elements']
        except (OSError, ValueError):
            time.sleep(0.1)
    return []


def find(name, wait=30):
    end = time.time() + wait
    while True:
        for e in elements():
            if e['name'] == name and e.get('active', True) and e.get('rect') and e['rect'].get('w'):
                return e
        if time.time() > end:
            return None
        time.sleep(0.2)


def centre(e):
    r = e['rect']
    return int(r['x'] + r['w'] / 2), int(r['y'] + r['h'] / 2)


def mouse(win, x, y):
    subprocess.run(['xdotool', 'mousemove', '--window', win, str(x), str(y)])


def click(win, e, after=0.6):
    x, y = centre(e)
    mouse(win, x, y)
    time.sleep(0.15)
    subprocess.run(['xdotool', 'mousedown', '1'])
    time.sleep(0.1)
    subprocess.run(['xdotool', 'mouseup', '1'])
    time.sleep(after)


def shot(win, name, settle=0.3):
    time.sleep(settle)
    subprocess.run(['import', '-window', win, os.path.join(out, name + '-' + size + '.png')])


def rest_on(win, e, name):
    mouse(win, 5, 5)
    time.sleep(0.3)
    x, y = centre(e)
    mouse(win, x, y)
    time.sleep(1.0)
    shot(win, name)


game, win = run_game('CoreLoopScene', 3) if 'game' in parts else (None, None)
try:
  if game:
      time.sleep(2)
      click(win, find('TutorialCloseButton'))
      time.sleep(0.5)
      rest_on(win, find('mobOption2Button'), 'card-offer')
      # Held, not rested: the left button down on the option for half a second, then up; nothing is picked.
      x, y = centre(find('mobOption1Button'))
      mouse(win, x, y)
      subprocess.run(['xdotool', 'mousedown', '1'])
      time.sleep(0.6)
      shot(win, 'card-offer-held')
      subprocess.run(['xdotool', 'mouseup', '1'])
      time.sleep(0.4)
      click(win, find('mobOption1Button'))
      time.sleep(1.5)
      for _ in range(2):
          b = find('TutorialCloseButton', wait=10)
          if b:
              click(win, b)
      rest_on(win, find('mobInventorySlot1'), 'card-bench')
      cells = [e for e in elements() if e['name'].startswith('Cell (')]
      # The enemy cat: the cell of an enemy row holding a unit (its child's path runs through the cell).
      paths = [e.get('path', '') for e in elements()]
      for c in cells:
          if int(c['name'][-2]) <= 2 and any(p.startswith(c['path'] + '/') and 'LifeBar' in p for p in paths):
              rest_on(win, c, 'card-enemy')
              break
      # The bench cat onto the board by tapping it and then a cell of row 4.
      click(win, find('mobInventorySlot1'))
      click(win, find('Cell (2, 4)'))
      rest_on(win, find('Cell (2, 4)'), 'card-board')
finally:
    if game:
        game.kill()

if 'arena' not in parts:
    sys.exit(0)
game, win = run_game('Arena', 5)
try:
    find('DraftButton')
    time.sleep(1.0)
    # The arena's army has one Tabby Guard left after the merge it starts with: two more make the next merge.
    button = find('DraftButton')
    click(win, button)
    click(win, button, after=0.1)
    shot(win, 'merge-gathering', settle=0)
    time.sleep(0.3)
    shot(win, 'merge-level-up')
    holder = None
    for e in elements():
        if e['name'] == 'LevelFrame' and e.get('active', True) and '/Cell (' in e['path']:
            parent = e['path'].rsplit('/', 1)[0]
            holder = next((c for c in elements() if c.get('path') == parent), None)
            break
    if holder:
        # Carried over the board: the reach preview with a level-2 cat, for the colour-vision strip.
        x, y = centre(holder)
        tx, ty = centre(find('Cell (3, 4)'))
        mouse(win, x, y)
        time.sleep(0.3)
        subprocess.run(['xdotool', 'mousedown', '1'])
        time.sleep(0.3)
        for i in range(1, 9):
            mouse(win, x + (tx - x) * i // 8, y + (ty - y) * i // 8)
            time.sleep(0.15)
        shot(win, 'reach-level-2', settle=0.5)
        for i in range(7, -1, -1):
            mouse(win, x + (tx - x) * i // 8, y + (ty - y) * i // 8)
            time.sleep(0.05)
        subprocess.run(['xdotool', 'mouseup', '1'])
        shot(win, 'merged-level-2')
        rest_on(win, holder, 'card-level-2')
    mouse(win, 5, 5)
    # The fight with the level-2 cat in it (the arena's setup lasts 8 s).
    time.sleep(2.5)
    shot(win, 'fight-level-2')
finally:
    game.kill()
