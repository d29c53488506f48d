#!/usr/bin/env python3
"""Plays one seeded start of a built game on an X display and prints what its scene changes cost.

The start: the menu shows for a while, Play, stage 1 won by a lone Tabby Guard (seed 2), stage 2's first frame, the cat
taken back to the bench and the empty board sent to fight (a loss), the menu after the loss, Try again (a second Play),
then the window is closed as its close button would. The game's frame statistics (VORNEL_FRAME_STATS) give the main
thread's CPU before the present of the first two frames after each change.
Run: DISPLAY=:N python3 bench/scene_changes.py PUBLISH_FOLDER [MENU_SECONDS]   (bench/scene-changes.sh runs it under Xvfb)
Prints one line: play=FIRST/SECOND win=FIRST/SECOND loss=FIRST/SECOND again=FIRST/SECOND (ms), menu-max=MS, the
menu's costliest frame after its first second, and setup-max=MS, the costliest frame of the game scene's setup phases.
A scene built over several frames ("<scene> loading" frames) gives LOADING/RUNNING instead: its costliest loading frame,
and the worse of the first two frames once it runs.
With VORNEL_TO_STAGE_3=1 the start goes on instead: stage 2's offer taken and the new cat put beside the first, Ready;
a won stage 2 builds stage 3, the first stage that takes units up again. It then prints whether stage 2 was won and the
whole frame statistics (the `[phase runs]` of each stage build, the `[costly frames]` list).
"""
import ctypes, json, os, re, subprocess, sys, tempfile, time

folder = sys.argv[1]
menu_seconds = float(sys.argv[2]) if len(sys.argv) > 2 else 3.0
to_stage_3 = os.environ.get('VORNEL_TO_STAGE_3') == '1'
work = tempfile.mkdtemp(prefix='vornel-scene-changes-')
dump = os.path.join(work, 'ui.json')
stats = os.path.join(work, 'frames.txt')


def elements():
    for _ in range(20):
        try:
            with open(dump) as f:
                listed = json.load(f)['elements']
            return {e['name']: e for e in listed}, listed
        except (OSError, ValueError):
            time.sleep(0.05)
    return {}, []


def shows(d, name):
    return name in d[0] and d[0][name]['active']


def text(d, name):
    return d[0].get(name, {}).get('text', '')


def unit_under(d, name):
    if name not in d[0]:
        return None
    prefix = d[0][name]['path'] + '/'
    for e in d[1]:
        if e['active'] and e['path'].startswith(prefix) and 'Mob' in e['components']:
            return e
    return None


def wait_for(ok, what, seconds=60):
    end = time.time() + seconds
    while time.time() < end:
        if os.path.exists(dump):
            d = elements()
            if ok(d):
                return d
        time.sleep(0.1)
    raise SystemExit('scene_changes: ' + what + ' (the run\'s files: ' + work + ')')


def xdo(*args):
    subprocess.run(['xdotool', *args], check=True, capture_output=True)
    time.sleep(0.08)


def centre(e):
    r = e['rect']
    return str(int(r['x'] + r['w'] / 2)), str(int(r['y'] + r['h'] / 2))


window = None


def click(name):
    d = wait_for(lambda d: shows(d, name), '"' + name + '" never showed')
    x, y = centre(d[0][name])
    xdo('mousemove', '--window', window, x, y)
    xdo('mousedown', '1')
    time.sleep(0.15)
    xdo('mouseup', '1')


def drag(a, b):
    (ax, ay), (bx, by) = [tuple(map(int, centre(e))) for e in (a, b)]
    xdo('mousemove', '--window', window, str(ax), str(ay))
    xdo('mousedown', '1')
    time.sleep(0.15)
    for i in range(1, 9):
        xdo('mousemove', '--window', window, str(ax + (bx - ax) * i // 8), str(ay + (by - ay) * i // 8))
    time.sleep(0.15)
    xdo('mouseup', '1')


def close_window(wid):
    # The close button's message (WM_DELETE_WINDOW), so the game quits as a player closes it and writes its statistics.
    x11 = ctypes.cdll.LoadLibrary('libX11.so.6')
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XInternAtom.restype = ctypes.c_ulong
    x11.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
    x11.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
    x11.XFlush.argtypes = x11.XCloseDisplay.argtypes = [ctypes.c_void_p]

    class ClientMessage(ctypes.Structure):
        _fields_ = [('type', ctypes.c_int), ('serial', ctypes.c_ulong), ('send_event', ctypes.c_int),
                    ('display', ctypes.c_void_p), ('window', ctypes.c_ulong), ('message_type', ctypes.c_ulong),
                    ('format', ctypes.c_int), ('data', ctypes.c_long * 5), ('pad', ctypes.c_long * 12)]

    display = x11.XOpenDisplay(None)
    event = ClientMessage(type=33, window=int(wid), format=32,
                          message_type=x11.XInternAtom(display, b'WM_PROTOCOLS', 0))
    event.data[0] = x11.XInternAtom(display, b'WM_DELETE_WINDOW', 0)
    x11.XSendEvent(display, int(wid), 0, 0, ctypes.byref(event))
    x11.XFlush(display)
    x11.XCloseDisplay(display)


env = dict(os.environ, VORNEL_SEED='2', VORNEL_UI_DUMP=dump, VORNEL_FRAME_STATS=stats, VORNEL_SETUP_SECONDS='15',
           VORNEL_WINDOW_SIZE=os.environ.get('VORNEL_WINDOW_SIZE', '540x960'), VORNEL_DATA_DIR=os.path.join(work, 'data'))
game = subprocess.Popen([os.path.join(folder, 'Vornel.Desktop')], cwd=folder, env=env,
                        stdout=subprocess.DEVNULL, stderr=open(os.path.join(work, 'stderr.txt'), 'w'))
try:
    wait_for(lambda d: shows(d, 'playScreenButton'), 'the main menu never showed its play button')
    window = subprocess.run(['xdotool', 'search', '--sync', '--name', '^Vornel$'], capture_output=True, text=True).stdout.split()[0]
    # A player reads the menu for a moment; the game prepares the next scene meanwhile.
    time.sleep(menu_seconds)
    click('playScreenButton')

    wait_for(lambda d: shows(d, 'TutorialPanel') and text(d, 'TutorialText').startswith('Every round'), 'no first tutorial message')
    click('TutorialCloseButton')
    click('mobOption1Button')
    for start in ('Drag your', 'Beware'):
        wait_for(lambda d: shows(d, 'TutorialPanel') and text(d, 'TutorialText').startswith(start), 'no message "' + start + '"')
        click('TutorialCloseButton')
    d = wait_for(lambda d: not shows(d, 'TutorialPanel') and unit_under(d, 'mobInventorySlot1'), 'the picked cat never reached the bench')
    drag(unit_under(d, 'mobInventorySlot1'), d[0]['Cell (2, 4)'])
    xdo('mousemove', '--window', window, *centre(d[0]['StageCaption']))
    wait_for(lambda d: unit_under(d, 'Cell (2, 4)'), 'the cat never landed on cell (2, 4)')

    # Stage 1 is won (the seed's cat beats it alone): stage 2 comes with a new offer.
    d = wait_for(lambda d: shows(d, 'mobOption1Button') and text(d, 'stageIndexText') == '2' and unit_under(d, 'Cell (2, 4)'),
                 'stage 1 was not won', seconds=90)
    if to_stage_3:
        click('mobOption1Button')
        d = wait_for(lambda d: not shows(d, 'draftPopup') and unit_under(d, 'mobInventorySlot1'), 'no second cat on the bench')
        drag(unit_under(d, 'mobInventorySlot1'), d[0]['Cell (3, 4)'])
        xdo('mousemove', '--window', window, *centre(d[0]['StageCaption']))
        time.sleep(1)
        click('ReadyButton')
        d = wait_for(lambda d: text(d, 'stageIndexText') == '3' or shows(d, 'TryAgainButton'), 'stage 2 never ended', seconds=90)
        print('stage 2 ->', 'won' if text(d, 'stageIndexText') == '3' else 'lost')
        time.sleep(2)
        close_window(window)
        game.wait(30)
        print(open(stats).read())
        sys.exit(0)
    click('closeButton')
    d = wait_for(lambda d: not shows(d, 'draftPopup'), 'the offer did not close')
    # The cat back to the bench: the empty board loses its fight at once.
    drag(unit_under(d, 'Cell (2, 4)'), d[0]['mobInventorySlot1'])
    xdo('mousemove', '--window', window, *centre(d[0]['StageCaption']))
    wait_for(lambda d: unit_under(d, 'mobInventorySlot1'), 'the cat never went back to the bench')
    click('ReadyButton')
    click('ReadyConfirmButton')
    wait_for(lambda d: shows(d, 'TryAgainButton'), 'the loss never brought the menu with its defeat panel', seconds=60)
    time.sleep(menu_seconds)
    click('TryAgainButton')
    wait_for(lambda d: shows(d, 'SetupPhaseTimerText') or shows(d, 'TutorialPanel'), 'Try again did not open the game scene')
    time.sleep(1)
    close_window(window)
    game.wait(30)
finally:
    if game.poll() is None:
        game.kill()

summary = open(stats).read()


runs = [m.groups() for m in re.finditer(r'^(.+?) -> (.+?): (\d+) frames, ([\d.]+)/([\d.]+|NaN), most ([\d.]+)$', summary, re.M)]


def changes(into, leaving=None):
    # Each change into a phase (from a phase starting with `leaving`): the first and second frame's CPU before the present.
    # A change that goes through "<scene> loading" first gives its costliest loading frame, then the worse of the first
    # two frames once the scene runs.
    found = []
    for k, (a, b, n, first, second, most) in enumerate(runs):
        if leaving and not a.startswith(leaving):
            continue
        if b == into.split(' ')[0] + ' loading' and k + 1 < len(runs) and re.fullmatch(into, runs[k + 1][1]):
            after = runs[k + 1]
            found.append((most, '%.2f' % max(float(x) for x in after[3:5] if x != 'NaN')))
        elif re.fullmatch(into, b) and not a.endswith(' loading'):
            found.append((first, second))
    return found


def change(pattern):
    # A build without the runs: each time, the first frame's CPU before the present and the second's.
    line = next((l for l in summary.splitlines() if re.match(pattern, l)), '')
    return re.findall(r' ([\d.]+) \([\d.]+\)/([\d.]+|NaN)', line.split(';', 1)[1] if ';' in line else '')


if runs:
    play = changes('CoreLoopScene setup', 'Main')
    win = changes('CoreLoopScene setup', 'CoreLoopScene combat') + changes('CoreLoopScene setup', 'CoreLoopScene resolution')
    loss = changes('Main', 'CoreLoopScene')
else:
    play = change(r'Main -> CoreLoopScene setup')
    win = change(r'CoreLoopScene (combat|resolution) -> CoreLoopScene setup')
    loss = change(r'CoreLoopScene [a-z]+ -> Main')
# The menu's own frames (its preparation runs in them) after the first second: their most CPU before the present.
menu = re.search(r'\n\[Main\] \d+ frames\n.*\ncpu before present ms +[\d.]+ +[\d.]+ +[\d.]+ +([\d.]+)', summary)
# Every frame of the game scene's setup (the offers, the tutorial's messages, the stage builds): the costliest.
setup = re.search(r'\n\[CoreLoopScene setup\] \d+ frames\n.*\ncpu before present ms +[\d.]+ +[\d.]+ +[\d.]+ +([\d.]+)', summary)
pick = lambda xs, i: '/'.join(xs[i]) if len(xs) > i else '-'
print('play=' + pick(play, 0), 'win=' + pick(win, 0), 'loss=' + pick(loss, 0), 'again=' + pick(play, 1),
      'menu-max=' + (menu.group(1) if menu else '-'), 'setup-max=' + (setup.group(1) if setup else '-'))
