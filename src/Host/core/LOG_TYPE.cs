/*
 * Tells LoggerHelper whether a message queued through Logger's main-thread methods is plain or an
 * error.
 */
using Scripting;

namespace nkorvu;

[LuaType]
public enum LOG_TYPE
{
    LOG = 0,
    LOG_ERR = 1,
}
