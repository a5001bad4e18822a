# A lobby that fills up, between real game windows (control files) and headless peers: the host and Bob are
# windows, four peers join (six devices, more than a four-seat board holds), then a seventh device, a window
# too, is refused. Screenshots of the host, Bob and the seventh in OUT.
# Usage: python3 tools/nearby-lobby.py [OUT]   (after dotnet build of src/BoardRally and tests/BoardRally.Peer)
import os, subprocess, time, sys, threading, queue, shutil
OUT = sys.argv[1] if len(sys.argv) > 1 else '/tmp/boardrally-lobby'
ROOT = OUT + '/run'
shutil.rmtree(ROOT, ignore_errors=True); os.makedirs(ROOT); os.makedirs(OUT, exist_ok=True)
WT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DLL = WT + '/src/BoardRally/bin/Debug/net10.0/BoardRally.dll'
PEER = WT + '/tests/BoardRally.Peer/bin/Debug/net10.0/BoardRally.Peer.dll'
env = dict(os.environ, DISPLAY=':81')
procs = [subprocess.Popen(['Xvfb', ':81', '-screen', '0', '2600x1400x24', '-nolisten', 'tcp'], stderr=subprocess.DEVNULL)]
time.sleep(1)

def window(name, size, extra):
    d = f'{ROOT}/{name}'; os.makedirs(d + '/data')
    open(d + '/data/prefs.json', 'w').write('{"version":1,"entries":{"first_game_start":{"i":0},"eu_user":{"i":0},%s}}' % extra)
    open(d + '/control', 'w').close()
    procs.append(subprocess.Popen(['dotnet', DLL, '--data-dir', d + '/data', '--size', size, '--control', d + '/control'],
                                  env=env, stdout=open(d + '/log', 'w'), stderr=subprocess.STDOUT))

def send(name, line):
    with open(f'{ROOT}/{name}/control', 'a') as f: f.write(line + '\n')

def shot(name, file):
    path = f'{OUT}/{file}'
    send(name, 'shot ' + path)
    for _ in range(200):
        if os.path.exists(path): return
        time.sleep(0.1)
    print('no shot', name, file)

class Peer:
    def __init__(self, pid, nick, color):
        self.p = subprocess.Popen(['dotnet', PEER, '--id', pid, '--nickname', nick, '--color', str(color), '--discovery-port', '28470'],
                                  stdin=subprocess.PIPE, stdout=subprocess.PIPE, text=True, bufsize=1)
        self.lines = queue.Queue(); self.nick = nick
        threading.Thread(target=self.read, daemon=True).start()
        procs.append(self.p)
    def read(self):
        for l in self.p.stdout: self.lines.put(l.strip())
    def cmd(self, c): self.p.stdin.write(c + '\n'); self.p.stdin.flush()
    def wait(self, prefix, timeout=20):
        end = time.time() + timeout
        while time.time() < end:
            try: l = self.lines.get(timeout=0.5)
            except queue.Empty: continue
            print(self.nick, '>', l)
            if l.startswith(prefix): return l
        return None

window('host', '1280x720', '"multiplayer_my_participant_nickname":{"s":"Alice"}')
window('client', '1280x720', '"multiplayer_my_participant_nickname":{"s":"Bob"},"multiplayer_my_participant_color_index":{"i":1}')
time.sleep(5)
send('host', 'click 820 348'); send('client', 'click 820 348'); time.sleep(1)
send('host', 'click 437 400'); time.sleep(1.5); send('host', 'click 847 208'); time.sleep(1)
send('client', 'click 843 400'); time.sleep(3); send('client', 'click 640 360'); time.sleep(3)
names = [('Cleo', 2), ('Dmitri', 3), ('Esther', 0), ('Fatima', 1)]
peers = []
for i, (nick, color) in enumerate(names):
    pr = Peer(f'lobby{i}', nick, color); pr.wait('ready')
    pr.cmd('discover'); found = pr.wait('found')
    if not found: print('not found'); continue
    pr.cmd('join ' + found.split()[1]); pr.wait('joined', 10)
    time.sleep(2)
    peers.append(pr)
    shot('host', f'h-{i + 2}.png')
time.sleep(2)
shot('host', 'h-full.png'); shot('client', 'c-full.png')
window('seventh', '1280x720', '"multiplayer_my_participant_nickname":{"s":"Gustav"},"multiplayer_my_participant_color_index":{"i":2}')
time.sleep(5)
send('seventh', 'click 820 348'); time.sleep(1); send('seventh', 'click 843 400'); time.sleep(3)
shot('seventh', 's-found.png'); send('seventh', 'click 640 360'); time.sleep(1.5)
shot('seventh', 's-refused.png'); shot('host', 'h-after-refusal.png')
send('host', 'click 748 556'); time.sleep(3)
shot('host', 'h-setup.png'); shot('client', 'c-setup.png')
for name in ['host', 'client', 'seventh']: send(name, 'quit')
for pr in peers: pr.cmd('exit')
time.sleep(2)
for p in procs: p.kill()
