/*
 * Runs remote calls between two peers in one Lua state, with messages passed as strings and no
 * transport. The Lua wrapper caches types and protocols, attach builds a sender that packs a
 * header and an optional body, and dispatch unpacks a message and tells requests from responses by
 * the header's type field. A sender stores what it expects under the session number, and dispatch
 * on the same host takes it out again, so a reply must go to the host that sent the request.
 */
using Lua.Tests.Runtime;
using static Lua.Tests.Encoders.Sproto.BundleBuilder;

namespace Lua.Tests.Encoders.Sproto;

/// <summary>
/// An RPC round trip through a thin wrapper that calls the core the way the scripts' carried
/// wrapper does: cached querytype and protocol lookups, a header decoded into a reused table, the
/// body read from the header's end, default tables, and pack/unpack around every message.
/// </summary>
[Collection(LuaCollection.Name)]
public sealed class SprotoRpcTests : IDisposable
{
    /// <summary>
    /// queryproto accepts a name or a tag; core.protocol returns the other one, and the entry is
    /// cached under both. A session stores the response type, or true when there is none, so that
    /// an awaited reply without a body differs from an unknown session. dispatch clears the shared
    /// header table before decoding, so that nothing of the previous message can remain, and reads
    /// the body from the byte after the count that decode reports.
    /// </summary>
    private const string Wrapper = """
        local core = require "sproto.core"
        local rpc = {}
        local proto_mt = { __index = rpc }

        function rpc.new(bundle)
          local cobj = assert(core.newproto(bundle))
          return setmetatable({ cobj = cobj, types = {}, protos = {} }, proto_mt)
        end

        function rpc:querytype(name)
          local t = self.types[name]
          if not t then
            t = assert(core.querytype(self.cobj, name), name)
            self.types[name] = t
          end
          return t
        end

        function rpc:queryproto(key)
          local p = self.protos[key]
          if not p then
            local a, request, response = core.protocol(self.cobj, key)
            assert(a, key)
            local name, tag = key, a
            if type(key) == "number" then name, tag = a, key end
            p = { name = name, tag = tag, request = request, response = response }
            self.protos[name], self.protos[tag] = p, p
          end
          return p
        end

        function rpc:default(name, which)
          if which == nil then return core.default(self:querytype(name)) end
          local p = self:queryproto(name)
          local t = which == "REQUEST" and p.request or p.response
          if t then return core.default(t) end
        end

        -- A peer sends with attach and receives with dispatch; both share the header type.
        function rpc:host(header_name)
          return { proto = self, header = self:querytype(header_name or "package"), header_tmp = {}, sessions = {} }
        end

        function rpc.attach(host, remote)
          return function(name, args, session)
            local p = remote:queryproto(name)
            local header = core.encode(host.header, { type = p.tag, session = session })
            if session then host.sessions[session] = p.response or true end
            if p.request then return core.pack(header .. core.encode(p.request, args or {})) end
            return core.pack(header)
          end
        end

        function rpc.dispatch(host, bin)
          bin = core.unpack(bin)
          local h = host.header_tmp
          h.type, h.session, h.ud = nil, nil, nil
          local header, used = core.decode(host.header, bin, h)
          local content = bin:sub(used + 1)
          if header.type then
            local p = host.proto:queryproto(header.type)
            local args = p.request and core.decode(p.request, content) or nil
            local session = header.session
            local respond = session and function(result)
              local head = core.encode(host.header, { session = session })
              if p.response then return core.pack(head .. core.encode(p.response, result)) end
              return core.pack(head)
            end
            return "REQUEST", p.name, args, respond
          end
          local response = assert(host.sessions[header.session], "unknown session")
          host.sessions[header.session] = nil
          if response == true then return "RESPONSE", header.session, nil end
          return "RESPONSE", header.session, (core.decode(response, content))
        end

        return rpc
        """;

    private readonly SprotoLua _lua = new();

    public SprotoRpcTests()
    {
        // The function around the wrapper turns its final return into the value of rpc and keeps
        // its locals out of the globals.
        _lua.Run($"rpc = (function() {Wrapper} end)()");
        // The two hosts have separate proto objects made from the same bundle. send looks
        // protocols up in the server's proto but records sessions in the client.
        _lua.Run($"""
            local bundle = fromhex('{Hex(RpcSchema())}')
            server = rpc.new(bundle):host()
            client = rpc.new(bundle):host()
            send = rpc.attach(client, server.proto)
            answer = rpc.attach(server, client.proto)
            """);
    }

    /// <summary>
    /// Ends the Lua state and with it both peers.
    /// </summary>
    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_request_and_its_response_round_trip_between_two_peers()
    {
        // The last value returned is next(client.sessions); nil there shows that the reply removed
        // session 1 from the table. Lua numbers reach C# as doubles, hence 1.0 in the expected
        // array.
        object?[] r = _lua.Run("""
            local kind, name, args, respond = rpc.dispatch(server, send("foo", { a = "hello" }, 1))
            local rkind, session, result = rpc.dispatch(client, respond({ ok = true }))
            return kind, name, args.a, rkind, session, result.ok, next(client.sessions)
            """);
        Assert.Equal(new object?[] { "REQUEST", "foo", "hello", "RESPONSE", 1.0, true, null }, r);
    }

    [Fact]
    public void Protocols_without_a_body_or_with_an_empty_response_still_carry_their_header()
    {
        // baz carries no request body, so args is nil, and its reply decodes to nothing, which the
        // parentheses in dispatch turn into a single nil. The second call names its protocol by
        // tag 2 and comes back as bar. It has no session, so dispatch returns no respond function.
        object?[] r = _lua.Run("""
            local kind, name, args, respond = rpc.dispatch(server, send("baz", nil, 7))
            local rkind, session, result = rpc.dispatch(client, respond())
            local k2, n2, a2, r2 = rpc.dispatch(server, send(2))
            return kind, name, args, rkind, session, result, k2, n2, a2, r2
            """);
        Assert.Equal(new object?[] { "REQUEST", "baz", null, "RESPONSE", 7.0, null, "REQUEST", "bar", null, null }, r);
    }

    [Fact]
    public void The_header_table_is_reused_and_defaults_come_from_the_types()
    {
        // h is the very table dispatch fills, so the first session has to be copied out before the
        // second call overwrites it. The second message has no session, and h.session must be nil,
        // not a leftover 3. For baz the response slot passes the wrapper's check for a value but
        // is not a type, so core.default raises.
        object?[] r = _lua.Run("""
            local h = server.header_tmp
            rpc.dispatch(server, send("foo", { a = "x" }, 3))
            local first = h.session
            rpc.dispatch(server, send("foo", { a = "y" }))
            local d = server.proto:default("package")
            local req = server.proto:default("foo", "REQUEST")
            local ok, e = pcall(server.proto.default, server.proto, "baz", "RESPONSE")
            return first, h.session, h.type, d.type, d.session, d.ud, req.a, ok, e
            """);
        Assert.Equal(new object?[] { 3.0, null, 1.0, 0.0, 0.0, "", "", false, "bad argument #1 to '?' (Need a sproto_type object)" }, r);
    }
}
