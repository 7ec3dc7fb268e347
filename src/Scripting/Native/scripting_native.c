/*
 * Trampoline between Lua and managed C functions.
 *
 * Raising a Lua error longjmps. Doing that from managed code skips managed frames, which the
 * runtime does not survive on this platform. Managed functions therefore never raise: they
 * leave the error value on the stack and return a negative count, and this native frame
 * raises it once the managed frames are gone.
 */
#define _GNU_SOURCE
#include <errno.h>
#include <pthread.h>
#define raise libc_raise /* the trampoline below has a raise of its own */
#include <signal.h>
#undef raise
#include <stddef.h>
#include <stdlib.h>
#include <sys/syscall.h>
#include <time.h>
#include <unistd.h>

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

static inline __attribute__((always_inline)) int run_managed(lua_State *L, lua_CFunction f)
{
    ENTER_MANAGED;
    int n = f(L);
    LEAVE_MANAGED;
    return n >= 0 ? n : raise(L, n);
}

/* Out of line, so that each of the many trampolines below stays a jump. */
__attribute__((noinline)) static int call_managed(lua_State *L, lua_CFunction f)
{
    return run_managed(L, f);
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
    return run_managed(L, (lua_CFunction)p_touserdata(L, SCRIPTING_UPVALUE(2)));
}

/* Pushes scripting_index over the members table and one more value (on the stack, in this order). */
void scripting_pushindex(lua_State *L, lua_CFunction fallback)
{
    p_pushlightuserdata(L, (void *)fallback);
    p_rotate(L, -2, 1);
    p_pushcclosure(L, scripting_index, 3);
}

/* ---- limits ------------------------------------------------------------------------------- */

/*
 * Memory: the allocator counts the state's bytes and refuses Lua code past the limit.
 *
 * Time: a session is one call from the host, from its outermost entry to its return. No hook
 * runs while a session is within its time: any hook would make the interpreter trace every
 * instruction. A watchdog thread looks at every state a few times a second; when a session
 * has run past its time, it marks it expired and sends a signal to the thread running it. The
 * signal handler arms a count hook with a count of 1 on the Lua thread running at that moment
 * (lua_sethook may be called from a signal handler), and from then on the hook raises at every
 * instruction, so that no pcall in the script can keep the call going. Lua code that starts on
 * another Lua thread later in the session (a coroutine resumed, a host call into Lua) goes
 * through run_on, which records it as the running thread and arms it when the session has
 * expired. A thread left armed by an expired session disarms itself on its hook's next run.
 */

typedef struct lua_Debug lua_Debug;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
typedef int (*lua_KFunction)(lua_State *L, int status, ptrdiff_t ctx);

#define MASKCOUNT (1 << 3)
#define POLL_EVERY 1000 /* instructions between looks, where no signal could be had */
#define LUA_OK 0
#define LUA_YIELD 1
#define LUA_ERRMEM 4
#define LUA_MULTRET (-1)
#define LUA_TSTRING 4
#define LUA_TFUNCTION 6

/* Per state; the allocator's user value, so every coroutine of the state finds it. The fields
   up to 'running' are shared with the managed side (LuaLimits). */
typedef struct scripting_limits
{
    void *env;                        /* the managed environment (a GC handle) */
    size_t used;                      /* bytes allocated by the state */
    size_t limit;                     /* 0: none */
    long long timeout_ns;             /* wall time of one session; 0: none */
    unsigned long long sessions;      /* sessions begun */
    unsigned long long session;       /* the running session's number; 0: none */
    unsigned long long expired;       /* the number of the session that ran past its time */
    lua_State *main;
    lua_State *volatile running;      /* the Lua thread whose code runs now */
    /* native only */
    struct scripting_limits *volatile next_on_thread; /* the OS thread's other states running Lua */
    int depth;                        /* nesting of run_on on the OS thread */
    int tid;                          /* the OS thread running Lua code of the state */
    struct scripting_limits *next_watched, *prev_watched;
    unsigned long long seen;          /* the session the watchdog has seen running... */
    long long seen_ns;                /* ...since this time */
} scripting_limits;

/* The OS thread's states whose Lua code runs now, innermost first (what the signal handler
   arms), and the thread's id. */
typedef struct
{
    scripting_limits *volatile running;
    int tid;
} scripting_thread;

static __thread scripting_thread t_thread __attribute__((tls_model("initial-exec")));

static int (*p_pcallk)(lua_State *L, int nargs, int nresults, int errfunc, ptrdiff_t ctx, lua_KFunction k);
static void (*p_sethook)(lua_State *L, lua_Hook f, int mask, int count);
static int (*p_gethookcount)(lua_State *L);
static lua_Alloc (*p_getallocf)(lua_State *L, void **ud);
static const char *(*p_pushstring)(lua_State *L, const char *s);
static lua_State *(*p_tothread)(lua_State *L, int idx);
static lua_State *(*p_newthread)(lua_State *L);
static int (*p_resume)(lua_State *L, lua_State *from, int nargs, int *nres);
static int (*p_closethread)(lua_State *L, lua_State *from);
static int (*p_status)(lua_State *L);
static void (*p_xmove)(lua_State *from, lua_State *to, int n);
static int (*p_checkstack)(lua_State *L, int n);
static int (*p_gettop)(lua_State *L);
static void (*p_settop)(lua_State *L, int idx);
static int (*p_type)(lua_State *L, int idx);
static void (*p_pushboolean)(lua_State *L, int b);
static void (*p_checktype)(lua_State *L, int arg, int t);
static int (*p_typeerror)(lua_State *L, int arg, const char *tname);

void scripting_init_limits(void *pcallk, void *sethook, void *gethookcount, void *getallocf, void *pushstring,
                           void *tothread, void *newthread, void *resume, void *closethread, void *status,
                           void *xmove, void *checkstack, void *gettop, void *settop, void *type,
                           void *pushboolean, void *checktype, void *typeerror)
{
    p_pcallk = (int (*)(lua_State *, int, int, int, ptrdiff_t, lua_KFunction))pcallk;
    p_sethook = (void (*)(lua_State *, lua_Hook, int, int))sethook;
    p_gethookcount = (int (*)(lua_State *))gethookcount;
    p_getallocf = (lua_Alloc (*)(lua_State *, void **))getallocf;
    p_pushstring = (const char *(*)(lua_State *, const char *))pushstring;
    p_tothread = (lua_State * (*)(lua_State *, int)) tothread;
    p_newthread = (lua_State * (*)(lua_State *)) newthread;
    p_resume = (int (*)(lua_State *, lua_State *, int, int *))resume;
    p_closethread = (int (*)(lua_State *, lua_State *))closethread;
    p_status = (int (*)(lua_State *))status;
    p_xmove = (void (*)(lua_State *, lua_State *, int))xmove;
    p_checkstack = (int (*)(lua_State *, int))checkstack;
    p_gettop = (int (*)(lua_State *))gettop;
    p_settop = (void (*)(lua_State *, int))settop;
    p_type = (int (*)(lua_State *, int))type;
    p_pushboolean = (void (*)(lua_State *, int))pushboolean;
    p_checktype = (void (*)(lua_State *, int, int))checktype;
    p_typeerror = (int (*)(lua_State *, int, const char *))typeerror;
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

static scripting_limits *limits_of(lua_State *L)
{
    void *ud;
    p_getallocf(L, &ud);
    return (scripting_limits *)ud;
}

static int w_signal;   /* the signal that arms hooks; 0: none could be had, hooks poll */
static int w_watching; /* the watchdog runs; without it, the polling hook looks at the clock */
static void watch_one(struct scripting_limits *s, long long now);

static int expired_now(scripting_limits *s)
{
    unsigned long long n = __atomic_load_n(&s->session, __ATOMIC_RELAXED);
    return n != 0 && __atomic_load_n(&s->expired, __ATOMIC_RELAXED) == n;
}

static void scripting_hook(lua_State *L, lua_Debug *ar);

static void arm(lua_State *L)
{
    p_sethook(L, scripting_hook, MASKCOUNT, 1);
}

static void disarm(lua_State *L)
{
    if (w_signal != 0)
        p_sethook(L, NULL, 0, 0);
    else
        p_sethook(L, scripting_hook, MASKCOUNT, POLL_EVERY);
}

/* Raises at every instruction once the session has expired; a thread armed for an earlier
   session disarms itself. */
static void scripting_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    scripting_limits *s = limits_of(L);
    if (!w_watching)
        watch_one(s, now_ns());
    if (!expired_now(s))
    {
        if (w_signal == 0 ? p_gethookcount(L) != POLL_EVERY : 1)
            disarm(L);
        /* the watchdog's signal may have armed L while it was being disarmed */
        __atomic_signal_fence(__ATOMIC_SEQ_CST);
        if (!expired_now(s))
            return;
    }
    if (p_gethookcount(L) != 1)
        arm(L);
    p_pushstring(L, "script ran past its time limit");
    p_error(L);
}

static __attribute__((noinline, cold)) int this_tid(void)
{
    t_thread.tid = (int)syscall(SYS_gettid);
    return t_thread.tid;
}

static __attribute__((noinline, cold)) void arm_if_expired(scripting_limits *s, lua_State *L)
{
    if (L != NULL && expired_now(s))
        arm(L);
}

/* Makes L the state's running thread (armed if its session has expired); answers the thread
   to go back to with run_off. Strictly nested: every run_on has its run_off, on the same OS
   thread, with nothing that can raise in between. */
static inline __attribute__((always_inline)) lua_State *run_on(scripting_limits *s, lua_State *L)
{
    lua_State *prev = s->running;
    s->running = L;
    if (s->depth++ == 0)
    {
        int tid = t_thread.tid;
        __atomic_store_n(&s->tid, tid != 0 ? tid : this_tid(), __ATOMIC_RELAXED);
        s->next_on_thread = t_thread.running;
        __atomic_signal_fence(__ATOMIC_SEQ_CST);
        t_thread.running = s;
    }
    __atomic_signal_fence(__ATOMIC_SEQ_CST);
    if (__builtin_expect(__atomic_load_n(&s->expired, __ATOMIC_RELAXED) == s->session, 0))
        arm_if_expired(s, L);
    return prev;
}

static __attribute__((noinline)) void unlink_running(scripting_limits *s)
{
    for (scripting_limits *o = t_thread.running; o != NULL; o = o->next_on_thread)
        if (o->next_on_thread == s)
        {
            o->next_on_thread = s->next_on_thread;
            break;
        }
}

/* L: the thread run_on made the running one. Going back to another thread arms it if the
   session has expired; going back to L itself needs nothing, as an arm stays until the session
   is over. */
static inline __attribute__((always_inline)) void run_off(scripting_limits *s, lua_State *L, lua_State *prev)
{
    if (--s->depth == 0)
    {
        if (__builtin_expect(t_thread.running == s, 1))
            t_thread.running = s->next_on_thread;
        else
            unlink_running(s);
    }
    s->running = prev;
    __atomic_signal_fence(__ATOMIC_SEQ_CST);
    if (__builtin_expect(__atomic_load_n(&s->expired, __ATOMIC_RELAXED) == s->session, 0) && prev != L)
        arm_if_expired(s, prev);
}

/* The watchdog's signal: arms the running Lua thread of each expired session on this thread. */
static void on_watchdog_signal(int sig)
{
    (void)sig;
    int saved = errno;
    for (scripting_limits *s = t_thread.running; s != NULL; s = s->next_on_thread)
    {
        lua_State *L = s->running;
        if (L != NULL && expired_now(s))
            arm(L);
    }
    errno = saved;
}

/* ---- the watchdog ---- */

static pthread_mutex_t w_lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t w_wake = PTHREAD_COND_INITIALIZER;
static scripting_limits *w_watched;
static int w_started; /* the watchdog was tried for (once) */

#define TICK_NS 50000000LL
#define MIN_TICK_NS 1000000LL

static void watch_one(scripting_limits *s, long long now)
{
    unsigned long long n = __atomic_load_n(&s->session, __ATOMIC_ACQUIRE);
    long long timeout = __atomic_load_n(&s->timeout_ns, __ATOMIC_RELAXED);
    if (n == 0 || timeout == 0)
        return;
    /* The session began at most one tick before it was first seen: never stopped early, at
       most two ticks late. */
    if (s->seen != n)
    {
        s->seen = n;
        s->seen_ns = now;
        return;
    }
    if (now - s->seen_ns < timeout)
        return;
    __atomic_store_n(&s->expired, n, __ATOMIC_RELEASE);
    int tid = __atomic_load_n(&s->tid, __ATOMIC_RELAXED);
    /* Sent on every tick while the expired session runs, so that no lost arm can leave it
       running. A thread that no longer runs the session finds nothing to arm; the session's
       own thread arms itself on its next run_on. */
    if (w_signal != 0 && tid != 0)
        syscall(SYS_tgkill, getpid(), tid, w_signal);
}

static void *watchdog(void *arg)
{
    (void)arg;
    pthread_mutex_lock(&w_lock);
    for (;;)
    {
        while (w_watched == NULL)
            pthread_cond_wait(&w_wake, &w_lock);
        long long tick = TICK_NS;
        for (scripting_limits *s = w_watched; s != NULL; s = s->next_watched)
        {
            long long t = __atomic_load_n(&s->timeout_ns, __ATOMIC_RELAXED) / 8;
            if (t > 0 && t < tick)
                tick = t < MIN_TICK_NS ? MIN_TICK_NS : t;
        }
        pthread_mutex_unlock(&w_lock);
        struct timespec ts = {(time_t)(tick / 1000000000LL), (long)(tick % 1000000000LL)};
        while (nanosleep(&ts, &ts) != 0 && errno == EINTR)
            ;
        pthread_mutex_lock(&w_lock);
        long long now = now_ns();
        for (scripting_limits *s = w_watched; s != NULL; s = s->next_watched)
            watch_one(s, now);
    }
    return NULL;
}

/* A real-time signal nobody in the process handles (the runtime takes the lowest ones). */
static void pick_signal(void)
{
    for (int sig = SIGRTMAX - 1; sig > SIGRTMIN + 3; sig--)
    {
        struct sigaction old;
        if (sigaction(sig, NULL, &old) != 0 || (old.sa_flags & SA_SIGINFO) || old.sa_handler != SIG_DFL)
            continue;
        struct sigaction sa = {0};
        sa.sa_handler = on_watchdog_signal;
        sa.sa_flags = SA_RESTART;
        sigfillset(&sa.sa_mask);
        if (sigaction(sig, &sa, NULL) == 0)
        {
            w_signal = sig;
            return;
        }
    }
}

static void start_watchdog(void)
{
    pick_signal();
    sigset_t all, old;
    sigfillset(&all);
    pthread_sigmask(SIG_SETMASK, &all, &old); /* the watchdog takes no signals */
    pthread_attr_t attr;
    pthread_attr_init(&attr);
    pthread_attr_setdetachstate(&attr, PTHREAD_CREATE_DETACHED);
    pthread_t t;
    w_started = 1;
    w_watching = pthread_create(&t, &attr, watchdog, NULL) == 0;
    if (!w_watching)
        w_signal = 0;
    pthread_attr_destroy(&attr);
    pthread_sigmask(SIG_SETMASK, &old, NULL);
}

/* The record of a new state, watched until scripting_close_limits. */
scripting_limits *scripting_open_limits(lua_State *L, void *env)
{
    scripting_limits *s = (scripting_limits *)calloc(1, sizeof(scripting_limits));
    if (s == NULL)
        return NULL;
    s->env = env;
    s->main = L;
    s->running = L;
    pthread_mutex_lock(&w_lock);
    if (!w_started)
        start_watchdog();
    s->next_watched = w_watched;
    if (w_watched != NULL)
        w_watched->prev_watched = s;
    w_watched = s;
    pthread_cond_signal(&w_wake);
    pthread_mutex_unlock(&w_lock);
    return s;
}

void scripting_close_limits(scripting_limits *s)
{
    pthread_mutex_lock(&w_lock);
    if (s->prev_watched != NULL)
        s->prev_watched->next_watched = s->next_watched;
    else
        w_watched = s->next_watched;
    if (s->next_watched != NULL)
        s->next_watched->prev_watched = s->prev_watched;
    pthread_mutex_unlock(&w_lock);
    free(s);
}

/* Where no signal could be had, the hook polls on every state with a time limit. */
void scripting_sethook(lua_State *L, int on)
{
    if (w_signal == 0)
    {
        if (on)
            p_sethook(L, scripting_hook, MASKCOUNT, POLL_EVERY);
        else
            p_sethook(L, NULL, 0, 0);
    }
}

/* For C code that loops without running Lua instructions (and so without the hook): true once
   the running call from the host has passed its time. The caller then raises; the expired call
   keeps raising at every instruction, as after the hook's own stop. */
int scripting_time_is_up(lua_State *L)
{
    scripting_limits *s = limits_of(L);
    if (!expired_now(s))
        return 0;
    if (p_gethookcount(L) != 1)
        arm(L);
    return 1;
}

/* lua_pcall for managed callers: Lua code under it may see its allocations fail, and runs as
   the state's running thread. */
int scripting_pcall(lua_State *L, int nargs, int nresults, int errfunc, scripting_limits *s)
{
    int saved = t_may_fail;
    t_may_fail = 1;
    lua_State *prev = run_on(s, L);
    int status = p_pcallk(L, nargs, nresults, errfunc, 0, NULL);
    run_off(s, L, prev);
    t_may_fail = saved;
    return status;
}

/* ---- coroutines: resumed as the running thread ---- */

/* Moves narg arguments to co and resumes it; answers the number of results moved back, or -1
   with the error on top. */
static int resume_on(lua_State *L, lua_State *co, int narg)
{
    if (!p_checkstack(co, narg))
    {
        p_pushstring(L, "too many arguments to resume");
        return -1;
    }
    p_xmove(L, co, narg);
    scripting_limits *s = limits_of(L);
    lua_State *prev = run_on(s, co);
    int nres;
    int status = p_resume(co, L, narg, &nres);
    run_off(s, co, prev);
    if (status == LUA_OK || status == LUA_YIELD)
    {
        if (!p_checkstack(L, nres + 1))
        {
            p_settop(co, -nres - 1);
            p_pushstring(L, "too many results to resume");
            return -1;
        }
        p_xmove(co, L, nres);
        return nres;
    }
    p_xmove(co, L, 1);
    return -1;
}

/* coroutine.resume */
int scripting_co_resume(lua_State *L)
{
    lua_State *co = p_tothread(L, 1);
    if (co == NULL)
        return p_typeerror(L, 1, "thread");
    int r = resume_on(L, co, p_gettop(L) - 1);
    if (r < 0)
    {
        p_pushboolean(L, 0);
        p_rotate(L, -2, 1);
        return 2;
    }
    p_pushboolean(L, 1);
    p_rotate(L, -(r + 1), 1);
    return r + 1;
}

/* The function coroutine.wrap answers; upvalue 1: its coroutine. */
static int co_wrapped(lua_State *L)
{
    lua_State *co = p_tothread(L, SCRIPTING_UPVALUE(1));
    int r = resume_on(L, co, p_gettop(L));
    if (r >= 0)
        return r;
    int status = p_status(co);
    if (status != LUA_OK && status != LUA_YIELD)
    {
        /* closing runs the coroutine's pending __close handlers on it */
        scripting_limits *s = limits_of(L);
        lua_State *prev = run_on(s, co);
        status = p_closethread(co, L);
        run_off(s, co, prev);
        p_xmove(co, L, 1);
    }
    if (status != LUA_ERRMEM && p_type(L, -1) == LUA_TSTRING)
    {
        p_where(L, 1);
        p_rotate(L, -2, 1);
        p_concat(L, 2);
    }
    return p_error(L);
}

/* coroutine.wrap */
int scripting_co_wrap(lua_State *L)
{
    p_checktype(L, 1, LUA_TFUNCTION);
    lua_State *co = p_newthread(L);
    p_pushvalue(L, 1);
    p_xmove(L, co, 1);
    p_pushcclosure(L, co_wrapped, 1);
    return 1;
}

/* coroutine.close; upvalue 1: the library's own, run with the coroutine as the running thread
   (it runs the coroutine's pending __close handlers). */
int scripting_co_close(lua_State *L)
{
    lua_State *co = p_tothread(L, 1);
    if (co == NULL)
        return p_typeerror(L, 1, "thread");
    int n = p_gettop(L);
    p_pushvalue(L, SCRIPTING_UPVALUE(1));
    p_rotate(L, 1, 1);
    scripting_limits *s = limits_of(L);
    lua_State *prev = run_on(s, co);
    int status = p_pcallk(L, n, LUA_MULTRET, 0, 0, NULL);
    run_off(s, co, prev);
    if (status == LUA_OK)
        return p_gettop(L);
    if (p_type(L, -1) == LUA_TSTRING)
    {
        p_where(L, 1);
        p_rotate(L, -2, 1);
        p_concat(L, 2);
    }
    return p_error(L);
}
