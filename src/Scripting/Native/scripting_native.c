/*
 * Trampoline between Lua and managed C functions.
 *
 * Raising a Lua error longjmps. Doing that from managed code skips managed frames, which the
 * runtime does not survive on this platform. Managed functions therefore never raise: they
 * leave the error value on the stack and return a negative count, and this native frame
 * raises it once the managed frames are gone.
 */
#include <stddef.h>
#include <stdlib.h>
#include <time.h>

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

/*
 * Allocation may fail (past the memory limit) only while Lua code runs under scripting_pcall.
 * A failed allocation raises, and a raise must never cross managed frames: while a managed
 * function runs, or managed code calls the library outside any protected call, the limit gives.
 */
static __thread int t_may_fail __attribute__((tls_model("initial-exec")));

#define ENTER_MANAGED int saved_may_fail = t_may_fail; t_may_fail = 0
#define LEAVE_MANAGED t_may_fail = saved_may_fail

__attribute__((noinline)) static int call_managed(lua_State *L, lua_CFunction f)
{
    ENTER_MANAGED;
    int n = f(L);
    LEAVE_MANAGED;
    return n >= 0 ? n : raise(L, n);
}

/* Upvalue 1: the managed function; further upvalues belong to it (seen shifted by one). */
int scripting_call(lua_State *L)
{
    return call_managed(L, (lua_CFunction)p_touserdata(L, SCRIPTING_UPVALUE(1)));
}

/*
 * Trampolines without upvalues, one per slot of a table of managed functions: a function
 * without upvalues of its own is pushed as one of these, which saves reading the upvalue on
 * every call. A slot is set once and never changes.
 */
#define DIRECT_SLOTS 4096
static lua_CFunction s_direct[DIRECT_SLOTS];

#define DIRECT(x) static int direct_##x(lua_State *L) { return call_managed(L, s_direct[0x##x]); }
/* One hex digit per level; a macro is not expanded inside itself, so each level has its own copy. */
#define HEX_A(m, p) m(p##0) m(p##1) m(p##2) m(p##3) m(p##4) m(p##5) m(p##6) m(p##7) \
                    m(p##8) m(p##9) m(p##A) m(p##B) m(p##C) m(p##D) m(p##E) m(p##F)
#define HEX_B(m, p) m(p##0) m(p##1) m(p##2) m(p##3) m(p##4) m(p##5) m(p##6) m(p##7) \
                    m(p##8) m(p##9) m(p##A) m(p##B) m(p##C) m(p##D) m(p##E) m(p##F)
#define HEX_C(m, p) m(p##0) m(p##1) m(p##2) m(p##3) m(p##4) m(p##5) m(p##6) m(p##7) \
                    m(p##8) m(p##9) m(p##A) m(p##B) m(p##C) m(p##D) m(p##E) m(p##F)
#define DIRECT_2(p) HEX_C(DIRECT, p)
#define DIRECT_1(p) HEX_B(DIRECT_2, p)
HEX_A(DIRECT_1, )
#define ENTRY(x) direct_##x,
#define ENTRY_2(p) HEX_C(ENTRY, p)
#define ENTRY_1(p) HEX_B(ENTRY_2, p)
static const lua_CFunction s_trampolines[DIRECT_SLOTS] = { HEX_A(ENTRY_1, ) };

/* Puts f in a slot (the caller hands out each slot once); false past the last. */
int scripting_setdirect(int slot, lua_CFunction f)
{
    if (slot < 0 || slot >= DIRECT_SLOTS)
        return 0;
    s_direct[slot] = f;
    return 1;
}

/* Pushes the trampoline of a slot set by scripting_setdirect. */
void scripting_pushdirect(lua_State *L, int slot)
{
    p_pushcclosure(L, s_trampolines[slot], 0);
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
    ENTER_MANAGED;
    int n = f(L);
    LEAVE_MANAGED;
    return n >= 0 ? n : raise(L, n);
}

/* Pushes scripting_index over the members table and one more value (on the stack, in this order). */
void scripting_pushindex(lua_State *L, lua_CFunction fallback)
{
    p_pushlightuserdata(L, (void *)fallback);
    p_rotate(L, -2, 1);
    p_pushcclosure(L, scripting_index, 3);
}

/* ---- limits ------------------------------------------------------------------------------- */

typedef struct lua_Debug lua_Debug;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);

#define MASKCOUNT (1 << 3)
#define HOOK_EVERY 1000

/* Per state; the allocator's user value, so every coroutine of the state finds it. */
typedef struct
{
    void *env;            /* the managed environment (a GC handle) */
    size_t used;          /* bytes allocated by the state */
    size_t limit;         /* 0: none */
    long long timeout_ns; /* wall time of one call from the host; 0: none */
    int active;           /* a call from the host is running */
    unsigned call;        /* counts calls from the host */
    unsigned seen;        /* the call the hook has stamped a start for */
    long long started_ns;
    int expired;          /* the running call passed its time */
} scripting_limits;

static int (*p_pcallk)(lua_State *L, int nargs, int nresults, int errfunc, ptrdiff_t ctx, void *k);
static void (*p_sethook)(lua_State *L, lua_Hook f, int mask, int count);
static int (*p_gethookcount)(lua_State *L);
static lua_Alloc (*p_getallocf)(lua_State *L, void **ud);
static const char *(*p_pushstring)(lua_State *L, const char *s);

void scripting_init_limits(void *pcallk, void *sethook, void *gethookcount, void *getallocf, void *pushstring)
{
    p_pcallk = (int (*)(lua_State *, int, int, int, ptrdiff_t, void *))pcallk;
    p_sethook = (void (*)(lua_State *, lua_Hook, int, int))sethook;
    p_gethookcount = (int (*)(lua_State *))gethookcount;
    p_getallocf = (lua_Alloc (*)(lua_State *, void **))getallocf;
    p_pushstring = (const char *(*)(lua_State *, const char *))pushstring;
}

void *scripting_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    scripting_limits *s = (scripting_limits *)ud;
    size_t old = ptr != NULL ? osize : 0; /* without a block, osize tells the kind of object */
    if (nsize == 0)
    {
        free(ptr);
        s->used -= old;
        return NULL;
    }
    if (t_may_fail && s->limit != 0 && nsize > old && s->used - old + nsize > s->limit)
        return NULL;
    void *p = realloc(ptr, nsize);
    if (p != NULL)
        s->used = s->used - old + nsize;
    return p;
}

static long long now_ns(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (long long)ts.tv_sec * 1000000000LL + ts.tv_nsec;
}

/* Count hook: stamps the start of a call on its first run, and once the call has run past
   its time raises at every instruction, so that no pcall in the script can keep it going. */
static void scripting_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    void *ud;
    p_getallocf(L, &ud);
    scripting_limits *s = (scripting_limits *)ud;
    if (!s->active || s->timeout_ns == 0)
    {
        if (p_gethookcount(L) != HOOK_EVERY)
            p_sethook(L, scripting_hook, MASKCOUNT, HOOK_EVERY);
        return;
    }
    if (s->seen != s->call)
    {
        s->seen = s->call;
        s->started_ns = now_ns();
        if (p_gethookcount(L) != HOOK_EVERY)
            p_sethook(L, scripting_hook, MASKCOUNT, HOOK_EVERY);
        return;
    }
    if (!s->expired && now_ns() - s->started_ns <= s->timeout_ns)
        return;
    s->expired = 1;
    if (p_gethookcount(L) != 1)
        p_sethook(L, scripting_hook, MASKCOUNT, 1);
    p_pushstring(L, "script ran past its time limit");
    p_error(L);
}

/* For C code that loops without running Lua instructions (and so without the hook): true once
   the running call from the host has passed its time. The caller then raises; the expired call
   keeps raising at every instruction, as after the hook's own stop. */
int scripting_time_is_up(lua_State *L)
{
    void *ud;
    p_getallocf(L, &ud);
    scripting_limits *s = (scripting_limits *)ud;
    if (!s->active || s->timeout_ns == 0)
        return 0;
    if (s->seen != s->call)
    {
        s->seen = s->call;
        s->started_ns = now_ns();
        return 0;
    }
    if (!s->expired && now_ns() - s->started_ns <= s->timeout_ns)
        return 0;
    s->expired = 1;
    if (p_gethookcount(L) != 1)
        p_sethook(L, scripting_hook, MASKCOUNT, 1);
    return 1;
}

/* Installs (or, with a zero timeout, removes) the hook on the main thread; coroutines made
   afterwards inherit it. */
void scripting_sethook(lua_State *L, int on)
{
    if (on)
        p_sethook(L, scripting_hook, MASKCOUNT, HOOK_EVERY);
    else
        p_sethook(L, NULL, 0, 0);
}

/* lua_pcall for managed callers: Lua code under it may see its allocations fail. */
int scripting_pcall(lua_State *L, int nargs, int nresults, int errfunc)
{
    int saved = t_may_fail;
    t_may_fail = 1;
    int status = p_pcallk(L, nargs, nresults, errfunc, 0, NULL);
    t_may_fail = saved;
    return status;
}
