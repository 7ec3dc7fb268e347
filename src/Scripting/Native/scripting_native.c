/*
 * Trampoline between Lua and managed C functions.
 *
 * Raising a Lua error longjmps. Doing that from managed code skips managed frames, which the
 * runtime does not survive on this platform. Managed functions therefore never raise: they
 * leave the error value on the stack and return a negative count, and this native frame
 * raises it once the managed frames are gone.
 */
#include <stddef.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

#define SCRIPTING_REGISTRYINDEX (-1000000 - 1000)
#define SCRIPTING_UPVALUE(i) (SCRIPTING_REGISTRYINDEX - (i))

/* Error codes a managed function may return. */
#define RAISE_WITH_WHERE (-1) /* prefix "chunk:line:" of the calling Lua code, like luaL_error */
#define RAISE_AS_IS (-2)      /* raise the value on top unchanged (e.g. an error caught from Lua) */

static void *(*p_touserdata)(lua_State *L, int idx);
static int (*p_error)(lua_State *L);
static void (*p_where)(lua_State *L, int lvl);
static void (*p_rotate)(lua_State *L, int idx, int n);
static void (*p_concat)(lua_State *L, int n);
static void (*p_pushcclosure)(lua_State *L, lua_CFunction fn, int n);
static void (*p_pushlightuserdata)(lua_State *L, void *p);
static void (*p_pushvalue)(lua_State *L, int idx);
static int (*p_rawget)(lua_State *L, int idx);

void scripting_init(void *touserdata, void *error, void *where, void *rotate, void *concat,
                    void *pushcclosure, void *pushlightuserdata, void *pushvalue, void *rawget)
{
    p_pushvalue = (void (*)(lua_State *, int))pushvalue;
    p_rawget = (int (*)(lua_State *, int))rawget;
    p_touserdata = (void *(*)(lua_State *, int))touserdata;
    p_error = (int (*)(lua_State *))error;
    p_where = (void (*)(lua_State *, int))where;
    p_rotate = (void (*)(lua_State *, int, int))rotate;
    p_concat = (void (*)(lua_State *, int))concat;
    p_pushcclosure = (void (*)(lua_State *, lua_CFunction, int))pushcclosure;
    p_pushlightuserdata = (void (*)(lua_State *, void *))pushlightuserdata;
}

static int raise(lua_State *L, int code)
{
    if (code == RAISE_WITH_WHERE)
    {
        p_where(L, 1);
        p_rotate(L, -2, 1);
        p_concat(L, 2);
    }
    return p_error(L);
}

/* Upvalue 1: the managed function; further upvalues belong to it (seen shifted by one). */
int scripting_call(lua_State *L)
{
    lua_CFunction f = (lua_CFunction)p_touserdata(L, SCRIPTING_UPVALUE(1));
    int n = f(L);
    return n >= 0 ? n : raise(L, n);
}

/* Pushes a Lua function that calls f through the trampoline, with n upvalues of f's own
   taken from the stack top. */
void scripting_pushfunction(lua_State *L, lua_CFunction f, int n)
{
    p_pushlightuserdata(L, (void *)f);
    if (n > 0)
        p_rotate(L, -(n + 1), 1);
    p_pushcclosure(L, scripting_call, n + 1);
}

#define SCRIPTING_TFUNCTION 6

/* __index of host objects. Upvalue 1: the type's members; upvalue 2: the managed function for
   what is not a method (property reads, indexers), called with the raw lookup's result on top;
   upvalue 3 is its own. Method lookups, the common case, never enter managed code. */
int scripting_index(lua_State *L)
{
    p_pushvalue(L, 2);
    if (p_rawget(L, SCRIPTING_UPVALUE(1)) == SCRIPTING_TFUNCTION)
        return 1;
    lua_CFunction f = (lua_CFunction)p_touserdata(L, SCRIPTING_UPVALUE(2));
    int n = f(L);
    return n >= 0 ? n : raise(L, n);
}

/* Pushes scripting_index over the members table and one more value (on the stack, in this order). */
void scripting_pushindex(lua_State *L, lua_CFunction fallback)
{
    p_pushlightuserdata(L, (void *)fallback);
    p_rotate(L, -2, 1);
    p_pushcclosure(L, scripting_index, 3);
}
