"""Protocol-buffer peer for the encoder tests, run with the system python3 and its protobuf package.

Reads one JSON request per line on stdin and answers one JSON line on stdout:
  {"op": "encode", "set": PATH, "type": NAME, "json": VALUE}  -> {"hex": HEX}
  {"op": "decode", "set": PATH, "type": NAME, "hex": HEX}     -> {"json": VALUE}
  {"op": "equal", "set": PATH, "type": NAME, "json": VALUE, "hex": HEX} -> {"equal": BOOL, "got": VALUE}
VALUE is the message in protobuf's JSON mapping with the schema's field names; encodings are
deterministic (map entries sorted by key). Any failure answers {"error": TEXT}.
"""
import json
import sys

from google.protobuf import descriptor_pb2, descriptor_pool, json_format, message_factory

_classes = {}


def message_class(path, name):
    key = (path, name)
    if key not in _classes:
        with open(path, "rb") as f:
            fds = descriptor_pb2.FileDescriptorSet.FromString(f.read())
        pool = descriptor_pool.DescriptorPool()
        for file in fds.file:
            pool.Add(file)
        factory = message_factory.MessageFactory(pool)
        _classes[key] = factory.GetPrototype(pool.FindMessageTypeByName(name))
    return _classes[key]


def to_json(msg):
    return json_format.MessageToDict(msg, preserving_proto_field_name=True)


def answer(req):
    cls = message_class(req["set"], req["type"])
    op = req["op"]
    if op == "encode":
        msg = json_format.ParseDict(req["json"], cls())
        return {"hex": msg.SerializeToString(deterministic=True).hex().upper()}
    parsed = cls()
    parsed.ParseFromString(bytes.fromhex(req["hex"]))
    if op == "decode":
        return {"json": to_json(parsed)}
    if op == "equal":
        want = json_format.ParseDict(req["json"], cls())
        return {"equal": want == parsed, "got": to_json(parsed)}
    raise ValueError("unknown op " + op)


def main():
    for line in sys.stdin:
        try:
            reply = answer(json.loads(line))
        except Exception as e:  # the test shows the peer's reason
            reply = {"error": "%s: %s" % (type(e).__name__, e)}
        sys.stdout.write(json.dumps(reply) + "\n")
        sys.stdout.flush()


if __name__ == "__main__":
    main()
