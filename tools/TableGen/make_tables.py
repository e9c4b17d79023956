#!/usr/bin/env python3
"""Writes the five balance tables under assets/tables from the formulas in assets/tables/README.md."""
import os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets", "tables")
LEVELS = 1000          # rows 1..LEVELS; later levels read the last row
GEOMETRIC_UNTIL = 20   # exp grows by 25% a level up to here, then by a fixed step


def r100(x):
    return int(round(x / 100.0)) * 100


def level_exp(level):
    if level <= GEOMETRIC_UNTIL:
        return r100(10000 * 1.25 ** (level - 1))
    return level_exp(GEOMETRIC_UNTIL) + 25000 * (level - GEOMETRIC_UNTIL)


def write(name, lines):
    with open(os.path.join(OUT, name), "w", newline="\n") as f:
        f.write("\n".join(lines) + "\n")


levels = ["Level0,0,0,0,0"]
for level in range(1, LEVELS + 1):
    exp = level_exp(level)
    reward = r100(exp * 0.4)
    levels.append(f"Level{level},{exp},{reward},{r100(reward / 5)},{reward}")
write("LevelUp.csv", levels)

props = []
for row in range(20):
    level = row + 1
    # row i holds the price of buying level i + 1; row 0's price is never read
    dig_price = 0 if row == 0 else r100(2500 * 1.42 ** (row - 1))
    walk_price = 0 if row == 0 else r100(2000 * 1.40 ** (row - 1))
    crew_price = 0 if row == 0 else r100(3500 * 1.50 ** (row - 1))
    dig = 1.0 + 0.1 * (level - 1)
    walk = 1.0 + 0.06 * (level - 1)
    props.append(f"Prop{level},{dig_price},{dig:.2f},{walk_price},{walk:.2f},{crew_price},{level + 1}")
write("Prop.csv", props)

write("WorkerSpeed.csv", ["6.0,1.1"])

# ids 1..6 small targets (one per mine 0..4, 6 a spare hard one), 7..12 big ones likewise
small = [6, 8, 10, 12, 14, 18]
big = [150, 200, 260, 320, 400, 500]
write("MineStae.csv", [f"{i + 1},{hp}" for i, hp in enumerate(small)] + [f"{i + 7},{hp}" for i, hp in enumerate(big)])

# scene, deposits, targets of deposits 1..6 (every deposit of a mine is a copy of one template)
mines = [(3, 12), (4, 12), (6, 12), (6, 15), (6, 15)]
write("MineNum.csv", [f"{s},{n}," + ",".join(str(t) for _ in range(6)) for s, (n, t) in enumerate(mines)])
