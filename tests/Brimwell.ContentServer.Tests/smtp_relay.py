"""A real SMTP server for the mail tests (aiosmtpd): every accepted mail becomes one .eml file in DIR.

usage: smtp_relay.py PORT DIR   (BRIMWELL_RELAY_USER and BRIMWELL_RELAY_PASSWORD: require that login)
While DIR/refuse exists, mail is refused with a temporary failure. Prints "ready" once it listens and runs
until its standard input closes (so it never outlives the test that started it).
"""
import os
import sys
import uuid

from aiosmtpd.controller import Controller
from aiosmtpd.smtp import AuthResult, LoginPassword

port, folder = int(sys.argv[1]), sys.argv[2]
user, password = os.environ.get("BRIMWELL_RELAY_USER"), os.environ.get("BRIMWELL_RELAY_PASSWORD")


class Saver:
    async def handle_DATA(self, server, session, envelope):
        if os.path.exists(os.path.join(folder, "refuse")):
            return "451 4.3.0 Try again later"
        name = uuid.uuid4().hex
        tmp = os.path.join(folder, "." + name + ".tmp")
        with open(tmp, "wb") as f:
            f.write(envelope.original_content)
        os.rename(tmp, os.path.join(folder, name + ".eml"))
        return "250 2.0.0 OK " + name


def check(server, session, envelope, mechanism, auth_data):
    ok = isinstance(auth_data, LoginPassword) and auth_data.login.decode() == user and auth_data.password.decode() == password
    return AuthResult(success=ok)


kwargs = {}
if user:
    kwargs = dict(authenticator=check, auth_required=True, auth_require_tls=False)
controller = Controller(Saver(), hostname="127.0.0.1", port=port, **kwargs)
controller.start()
print("ready", flush=True)
try:
    sys.stdin.read()
finally:
    controller.stop()
