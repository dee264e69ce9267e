using KeraLua;

namespace Zarvik.Runtime;

/// <summary>
/// The built-in module <c>sproto</c>: schema objects and RPC hosts over <c>sproto.core</c>
/// (<see cref="SprotoCoreModule"/>, which documents the schema language and the wire format).
/// <code>
/// sproto.parse(text)               a schema object; raises with the line of the first problem
/// sproto.pack(s) / sproto.unpack(s)   0-packing and back
/// sp:exist_type(name)              whether the type exists; sp:exist_proto(name) the same for protocols
/// sp:encode(typeName, t)           the message for t
/// sp:decode(typeName, s [, init])  the table of the message in s (from byte init), and its size in bytes
/// sp:pencode(typeName, t)          pack(encode(...)); sp:pdecode(typeName, s) decode(unpack(s))
/// sp:request_encode(proto, t)      the request message of the protocol (name or tag), and its tag
/// sp:response_encode(proto, t)     the response message
/// sp:request_decode(proto, s)      the request table (nil without a request type), and the protocol's name
/// sp:response_decode(proto, s)     the response table (nil without a response type)
/// sp:host([packageType])           an RPC host; the package header type defaults to "package" and
///                                  must have the integer fields type and session
/// host:dispatch(s)                 for a packed request package: "REQUEST", name, request, respond,
///                                  session, where respond(t) gives the packed response package (it is
///                                  nil when the request had no session); for a packed response to a
///                                  request sent through attach: "RESPONSE", session, response
/// host:attach(sp2)                 function(name, args, session) giving the packed request package of
///                                  sp2's protocol; a session (an integer) makes dispatch expect the
///                                  response and decode it with the protocol's response type
/// </code>
/// A package is the header struct (type = protocol tag for a request, session = the caller's number)
/// followed by the request or response message, the whole 0-packed. Nil tables to encode count as
/// empty ones. Errors are raised at the caller's line.
/// </summary>
public static class SprotoModule
{

    /// <summary>Opener for require: pushes the module table. It carries its own copy of the core
    /// functions, so it works whether or not <c>sproto.core</c> is registered.</summary>
    public static readonly HostFunction Open = L =>
    {
        if (EmbeddedChunk.Load(L, "sproto.lua") != LuaStatus.OK) throw new LuaHostException(Message(L, "sproto does not compile"));
        SprotoCoreModule.Open(L);
        if (L.PCall(1, 1, 0) != LuaStatus.OK) throw new LuaHostException(Message(L, "sproto failed to load"));
        return 1;
    };

    /// <summary>The error message on top of the stack, read without metamethods.</summary>
    static string Message(KeraLua.Lua L, string otherwise) =>
        L.Type(-1) == LuaType.String ? System.Text.Encoding.UTF8.GetString(L.ToBuffer(-1, false)) : otherwise;
}
