/*
 * Selects the request routine in SimpleHttp.StartHttp; any value but GET posts.
 */
using Scripting;

namespace nkorvu;

[LuaType]
public enum HTTP_TYPE
{
    GET = 0,
    POST = 1,
}
