#!/usr/bin/env python3
"""A stand-in X display that lets only the first N connections through to the real one ($DISPLAY) and closes
every later one at once, as a display with no room for another client does. Runs a command against it and exits
with the command's code. With N = 0 the display can never be opened.
Usage: few-clients.py N command [args...]"""
import os
import random
import socket
import subprocess
import sys
import threading

allowed = int(sys.argv[1])
command = sys.argv[2:]
real = "/tmp/.X11-unix/X" + os.environ["DISPLAY"].split(":")[1].split(".")[0]

listener = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM)
for _ in range(200):
    number = random.randint(3200, 9000)
    if os.path.exists(f"/tmp/.X{number}-lock") or os.path.exists(f"/tmp/.X11-unix/X{number}"):
        continue
    try:
        # X clients on Linux try the abstract name first, so the stand-in needs nothing on disk.
        listener.bind(f"\0/tmp/.X11-unix/X{number}")
        break
    except OSError:
        continue
else:
    sys.exit("few-clients: no free display number")
listener.listen(8)


def pump(a, b):
    try:
        while data := a.recv(65536):
            b.sendall(data)
    except OSError:
        pass
    finally:
        for s in (a, b):
            try:
                s.shutdown(socket.SHUT_RDWR)
            except OSError:
                pass


def serve():
    served = 0
    while True:
        client, _ = listener.accept()
        if served >= allowed:
            client.close()
            continue
        served += 1
        upstream = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM)
        upstream.connect(real)
        threading.Thread(target=pump, args=(client, upstream), daemon=True).start()
        threading.Thread(target=pump, args=(upstream, client), daemon=True).start()


threading.Thread(target=serve, daemon=True).start()

# The stand-in's clients present the real display's cookie under the stand-in's number.
env = dict(os.environ, DISPLAY=f":{number}")
xauthority = os.environ.get("XAUTHORITY")
if xauthority:
    listed = subprocess.run(["xauth", "-f", xauthority, "list", os.environ["DISPLAY"]],
                            capture_output=True, text=True).stdout.split()
    if len(listed) >= 3:
        subprocess.run(["xauth", "-q", "-f", xauthority, "add", f":{number}", ".", listed[2]], check=False)
sys.exit(subprocess.run(command, env=env).returncode)
