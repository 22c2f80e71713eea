#!/usr/bin/env python3
"""Plays a level of Gumbrella in its window with the mouse, the way a player does, and takes
screenshots on the way: in play, at the continue offer, in the win or the failure menu.

It starts the desktop game with --level and --dev, asks it for the board with the developer key P
(one "BOARD" line in the log), finds a swap that makes a line, and drags it with the mouse through
xdotool. It needs an X display (run it under xvfb-run), xdotool and ImageMagick's import.

  xvfb-run -a -s "-screen 0 1920x1440x24" tools/window-play.py --level 1 --shots /tmp/shots
"""
import argparse
import os
import re
import shutil
import subprocess
import sys
import tempfile
import time

COLOURS = "rgbypo"


def run(*cmd):
    return subprocess.run(cmd, check=True, capture_output=True, text=True).stdout


def board_line(log_path, after):
    """The newest BOARD line written after the given log size."""
    with open(log_path, encoding="utf-8", errors="replace") as f:
        f.seek(after)
        lines = [l for l in f.read().splitlines() if "BOARD " in l]
    return lines[-1][lines[-1].index("BOARD "):] if lines else None


def parse(line):
    head, *rows = [p.strip() for p in line.split(";")]
    m = re.match(r"BOARD (\w+) (-?\d+) (\d+)x(\d+) ([\d.-]+),([\d.-]+) ([\d.-]+),([\d.-]+)", head)
    state, limit, cols, rows_n = m.group(1), int(m.group(2)), int(m.group(3)), int(m.group(4))
    x0, y0, x1, y1 = (float(m.group(i)) for i in range(5, 9))
    grid = [r.split() for r in rows]
    return state, limit, cols, rows_n, (x0, y0, x1 - x0, y1 - y0), grid


def colour(token):
    """The colour of a plain piece in a fixture token, or None for anything else."""
    piece = token.split(":")[-1].rstrip("^")
    return COLOURS.index(piece) if len(piece) == 1 and piece in COLOURS else None


def find_move(grid, cols, rows):
    def at(c, r, swap):
        if (c, r) == swap[0]:
            c, r = swap[1]
        elif (c, r) == swap[1]:
            c, r = swap[0]
        if not (0 <= c < cols and 0 <= r < rows):
            return None
        return colour(grid[r][c])

    def makes_line(swap):
        for c, r in swap:
            k = at(c, r, swap)
            if k is None:
                continue
            for dc, dr in ((1, 0), (0, 1)):
                n = 1
                i = 1
                while at(c + dc * i, r + dr * i, swap) == k:
                    n += 1
                    i += 1
                i = 1
                while at(c - dc * i, r - dr * i, swap) == k:
                    n += 1
                    i += 1
                if n >= 3:
                    return True
        return False

    for r in range(rows):
        for c in range(cols):
            for dc, dr in ((1, 0), (0, 1)):
                a, b = (c, r), (c + dc, r + dr)
                if b[0] >= cols or b[1] >= rows:
                    continue
                if colour(grid[r][c]) is None or colour(grid[b[1]][b[0]]) is None:
                    continue
                if grid[r][c].startswith("13:") or grid[b[1]][b[0]].startswith("13:"):
                    continue
                if makes_line((a, b)):
                    return a, b
    return None


class Window:
    def __init__(self, wid):
        self.wid = wid
        geo = run("xdotool", "getwindowgeometry", wid)
        pos = re.search(r"Position: (\d+),(\d+)", geo)
        self.x, self.y = int(pos.group(1)), int(pos.group(2))

    def key(self, name):
        run("xdotool", "windowfocus", "--sync", self.wid)
        run("xdotool", "key", "--window", self.wid, name)

    def drag(self, a, b):
        ax, ay = a[0] + self.x, a[1] + self.y
        bx, by = b[0] + self.x, b[1] + self.y
        run("xdotool", "mousemove", str(int(ax)), str(int(ay)))
        time.sleep(0.1)
        run("xdotool", "mousedown", "1")
        time.sleep(0.1)
        # The first motion of the drag chooses the piece's direction, so it goes most of the way.
        run("xdotool", "mousemove_relative", "--", str(int((bx - ax) * 0.6)), str(int((by - ay) * 0.6)))
        time.sleep(0.15)
        run("xdotool", "mousemove_relative", "--", str(int((bx - ax) * 0.4)), str(int((by - ay) * 0.4)))
        time.sleep(0.05)
        run("xdotool", "mouseup", "1")

    def click(self, x, y):
        run("xdotool", "mousemove", str(int(x + self.x)), str(int(y + self.y)))
        run("xdotool", "click", "1")

    def shot(self, path):
        run("import", "-window", self.wid, path)
        print("screenshot", path)


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--level", type=int, default=1)
    ap.add_argument("--seed", type=int, default=5)
    ap.add_argument("--shots", default=None, help="folder for screenshots")
    ap.add_argument("--game", default="src/Gumbrella.Desktop/bin/Debug/net10.0/Gumbrella.Desktop.dll")
    ap.add_argument("--lose", action="store_true", help="run the level out of moves, take the continue offer once, then give up")
    ap.add_argument("--size", default=None, help="window size WxH, remembered by the game's settings")
    ap.add_argument("--max-moves", type=int, default=60)
    ap.add_argument("--record", default=None, help="record the level to this file, for `lab replay --file`")
    args = ap.parse_args()

    data = tempfile.mkdtemp(prefix="gumbrella-play-")
    if args.size:
        w, h = args.size.split("x")
        with open(os.path.join(data, "settings.json"), "w") as f:
            f.write('{"Window.Width": {"i": %d}, "Window.Height": {"i": %d}}' % (int(w), int(h)))
    if args.shots:
        os.makedirs(args.shots, exist_ok=True)
    log = os.path.join(data, "gumbrella.log")
    command = ["dotnet", args.game, "--data-dir", data, "--level", str(args.level), "--dev", "--seed", str(args.seed)]
    if args.record:
        command += ["--record", os.path.abspath(args.record)]
    game = subprocess.Popen(command,
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        wid = run("xdotool", "search", "--sync", "--name", "Gumbrella").split()[0]
        win = Window(wid)
        time.sleep(5)
        moves = 0
        shots = set()
        gave_up = False
        while moves < args.max_moves:
            size = os.path.getsize(log)
            win.key("p")
            time.sleep(0.4)
            line = board_line(log, size)
            if line is None:
                continue
            try:
                state, limit, cols, rows, (x0, y0, dx, dy), grid = parse(line)
            except (AttributeError, IndexError, ValueError):
                continue  # a line caught while it was being written
            if args.shots and state == "Playing" and "play" not in shots and moves >= 1:
                win.shot(os.path.join(args.shots, "play.png"))
                shots.add("play")
            if state == "Playing":
                if args.lose and limit > 1 and not gave_up:
                    win.key("l")
                    time.sleep(0.3)
                move = find_move(grid, cols, rows)
                if move is None:
                    time.sleep(1)
                    continue
                (c1, r1), (c2, r2) = move
                win.drag((x0 + dx * c1, y0 + dy * r1), (x0 + dx * c2, y0 + dy * r2))
                moves += 1
                print(f"move {moves}: ({c1},{r1}) -> ({c2},{r2}), {limit} left")
                time.sleep(2.5)
            elif state == "PreFailed":
                time.sleep(1.5)
                if args.shots and "continue" not in shots:
                    win.shot(os.path.join(args.shots, "continue.png"))
                    shots.add("continue")
                gave_up = True
                # The give-up button sits below the gem button, in the middle of the window.
                geo = run("xdotool", "getwindowgeometry", win.wid)
                w, h = (int(v) for v in re.search(r"Geometry: (\d+)x(\d+)", geo).groups())
                scale = h / 1280 if w > h else w / 720
                win.click(w / 2, h / 2 - (60 - 220) * scale)
                time.sleep(3)
            elif state == "GameOver":
                time.sleep(1.5)
                if args.shots:
                    win.shot(os.path.join(args.shots, "failed.png"))
                print("failed")
                return 0
            elif state == "Win":
                time.sleep(3)
                if args.shots:
                    win.shot(os.path.join(args.shots, "win.png"))
                print("won after", moves, "moves")
                return 0
            else:
                time.sleep(1)
        print("no end after", moves, "moves", file=sys.stderr)
        return 1
    finally:
        game.terminate()
        try:
            game.wait(10)
        except subprocess.TimeoutExpired:
            game.kill()
        shutil.rmtree(data, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
