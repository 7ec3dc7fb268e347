/*
 * string.find, string.match, string.gmatch and string.gsub for scripts.
 *
 * The library's own matcher is C code that runs no hooks, so a backtracking pattern could keep
 * a frame for ever. This one counts its steps and asks scripting_time_is_up every few thousand,
 * and bounds its recursion. A pattern is first turned into a list of items (sets become 256-bit
 * maps); a malformed item becomes an error item that raises only when the matcher reaches it, as
 * scripts expect from the library (a pattern that fails before its bad tail is not an error).
 */
#define _GNU_SOURCE
#include <ctype.h>
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>
#include <string.h>

typedef struct lua_State lua_State;
typedef long long lua_Integer;
typedef int (*lua_CFunction)(lua_State *L);

#define REGISTRYINDEX (-1000000 - 1000)
#define UPVALUE(i) (REGISTRYINDEX - (i))
#define T_NUMBER 3
#define T_STRING 4
#define T_TABLE 5
#define T_FUNCTION 6

int scripting_time_is_up(lua_State *L);

static const char *(*p_checklstring)(lua_State *L, int arg, size_t *l);
static lua_Integer (*p_optinteger)(lua_State *L, int arg, lua_Integer def);
static int (*p_typeerror)(lua_State *L, int arg, const char *tname);
static int (*p_lerror)(lua_State *L, const char *fmt, ...);
static void (*p_checkstack)(lua_State *L, int sz, const char *msg);
static int (*p_error)(lua_State *L);
static int (*p_gettop)(lua_State *L);
static void (*p_settop)(lua_State *L, int idx);
static void (*p_pushvalue)(lua_State *L, int idx);
static void (*p_copy)(lua_State *L, int from, int to);
static int (*p_type)(lua_State *L, int idx);
static const char *(*p_typename)(lua_State *L, int t);
static int (*p_toboolean)(lua_State *L, int idx);
static int (*p_isstring)(lua_State *L, int idx);
static const char *(*p_tolstring)(lua_State *L, int idx, size_t *len);
static const char *(*p_pushlstring)(lua_State *L, const char *s, size_t len);
static const char *(*p_pushstring)(lua_State *L, const char *s);
static void (*p_pushinteger)(lua_State *L, lua_Integer n);
static void (*p_pushnil)(lua_State *L);
static void (*p_pushcclosure)(lua_State *L, lua_CFunction fn, int n);
static void *(*p_newuserdatauv)(lua_State *L, size_t size, int nuvalue);
static void *(*p_touserdata)(lua_State *L, int idx);
static int (*p_gettable)(lua_State *L, int idx);
static void (*p_callk)(lua_State *L, int nargs, int nresults, ptrdiff_t ctx, void *k);

/* ---- items ------------------------------------------------------------------------------- */

enum { K_DONE, K_CHAR, K_ANY, K_SET, K_OPEN, K_POS, K_CLOSE, K_END, K_BAL, K_FRONT, K_BACK, K_ERR };
enum { Q_ONE, Q_STAR, Q_PLUS, Q_MIN, Q_OPT };
enum { E_ESCAPE, E_BRACKET, E_FRONTIER, E_BALANCE };

static const char *const error_text[] = {
    "malformed pattern (ends with '%')",
    "malformed pattern (missing ']')",
    "missing '[' after '%f' in pattern",
    "malformed pattern (missing arguments to '%b')",
};

typedef struct
{
    unsigned char kind, quant, a, b; /* a: the char, the error, the capture digit, %b's opener */
    uint32_t set;                    /* K_SET, K_FRONT: index of its map */
} item;

typedef uint64_t charset[4];

#define MAXCAPTURES 32
#define MAXDEPTH 200
#define CHECK_EVERY 4096
#define CAP_UNFINISHED (-1)
#define CAP_POSITION (-2)
#define STACK_PATTERN 64

/* Sets of the class letters, upper case for the complement; made once from ctype. */
static charset class_sets[256];
static unsigned char class_known[256];

static void add_char(charset m, unsigned c) { m[c >> 6] |= 1ULL << (c & 63); }
static int has_char(const uint64_t *m, unsigned c) { return (int)((m[c >> 6] >> (c & 63)) & 1); }

static void make_classes(void)
{
    static const char letters[] = "acdglpsuwxz";
    for (const char *l = letters; *l; l++)
    {
        int lo = *l, up = toupper(lo);
        class_known[lo] = class_known[up] = 1;
        for (int c = 0; c < 256; c++)
        {
            int in;
            switch (lo)
            {
            case 'a': in = isalpha(c); break;
            case 'c': in = iscntrl(c); break;
            case 'd': in = isdigit(c); break;
            case 'g': in = isgraph(c); break;
            case 'l': in = islower(c); break;
            case 'p': in = ispunct(c); break;
            case 's': in = isspace(c); break;
            case 'u': in = isupper(c); break;
            case 'w': in = isalnum(c); break;
            case 'x': in = isxdigit(c); break;
            default: in = c == 0; break;
            }
            add_char(class_sets[in ? lo : up], (unsigned)c);
        }
    }
}

/* Adds what "%cl" stands for inside a set or as an item. */
static void add_escape(charset m, unsigned char cl)
{
    if (class_known[cl])
        for (int i = 0; i < 4; i++)
            m[i] |= class_sets[cl][i];
    else
        add_char(m, cl);
}

/* The ']' closing the set opened at q, or NULL. The first member (after an optional '^') may be ']'. */
static const char *set_end(const char *q, const char *pe)
{
    q++;
    if (q < pe && *q == '^')
        q++;
    for (;;)
    {
        if (q >= pe)
            return NULL;
        if (*q++ == '%' && q < pe)
            q++;
        if (q < pe && *q == ']')
            return q;
    }
}

static void build_set(charset m, const char *q, const char *close)
{
    int negate = 0;
    memset(m, 0, sizeof(charset));
    if (q[1] == '^')
    {
        negate = 1;
        q++;
    }
    while (++q < close)
    {
        unsigned char c = (unsigned char)*q;
        if (c == '%')
            add_escape(m, (unsigned char)*++q);
        else if (q[1] == '-' && q + 2 < close)
        {
            for (unsigned x = c; x <= (unsigned char)q[2]; x++)
                add_char(m, x);
            q += 2;
        }
        else
            add_char(m, c);
    }
    if (negate)
        for (int i = 0; i < 4; i++)
            m[i] = ~m[i];
}

typedef struct
{
    item *items;
    charset *sets;
} compiled;

/* Room for the items (one per pattern char at most, and the end) and then the sets (each starts
   at a '[' or a '%'). */
static size_t items_room(size_t lp) { return lp + 1; }

static size_t compiled_size(const char *p, size_t lp)
{
    size_t sets = 1;
    for (size_t i = 0; i < lp; i++)
        sets += p[i] == '[' || p[i] == '%';
    return items_room(lp) * sizeof(item) + sets * sizeof(charset);
}

static void place(compiled *c, void *block, size_t lp)
{
    c->items = (item *)block;
    c->sets = (charset *)((char *)block + items_room(lp) * sizeof(item));
}

static void compile(compiled *c, const char *p, size_t lp)
{
    const char *q = p, *pe = p + lp;
    item *t = c->items;
    uint32_t nsets = 0;
    while (q < pe)
    {
        t->quant = Q_ONE;
        switch (*q)
        {
        case '(':
            if (q + 1 < pe && q[1] == ')')
            {
                t->kind = K_POS;
                q += 2;
            }
            else
            {
                t->kind = K_OPEN;
                q++;
            }
            t++;
            continue;
        case ')':
            t->kind = K_CLOSE;
            q++;
            t++;
            continue;
        case '$':
            if (q + 1 == pe)
            {
                t->kind = K_END;
                q++;
                t++;
                continue;
            }
            break;
        case '%':
            if (q + 1 >= pe)
                break;
            if (q[1] == 'b')
            {
                if (q + 3 >= pe)
                {
                    t->kind = K_ERR;
                    t->a = E_BALANCE;
                    return;
                }
                t->kind = K_BAL;
                t->a = (unsigned char)q[2];
                t->b = (unsigned char)q[3];
                q += 4;
                t++;
                continue;
            }
            if (q[1] == 'f')
            {
                q += 2;
                const char *close = q < pe && *q == '[' ? set_end(q, pe) : NULL;
                if (close == NULL)
                {
                    t->kind = K_ERR;
                    t->a = q < pe && *q == '[' ? E_BRACKET : E_FRONTIER;
                    return;
                }
                t->kind = K_FRONT;
                t->set = nsets;
                build_set(c->sets[nsets++], q, close);
                q = close + 1;
                t++;
                continue;
            }
            if (q[1] >= '0' && q[1] <= '9')
            {
                t->kind = K_BACK;
                t->a = (unsigned char)q[1];
                q += 2;
                t++;
                continue;
            }
            break;
        }
        /* one character class, maybe followed by a repetition */
        const char *next;
        if (*q == '%')
        {
            if (q + 1 >= pe)
            {
                t->kind = K_ERR;
                t->a = E_ESCAPE;
                return;
            }
            unsigned char cl = (unsigned char)q[1];
            if (class_known[cl])
            {
                t->kind = K_SET;
                t->set = nsets;
                memcpy(c->sets[nsets++], class_sets[cl], sizeof(charset));
            }
            else
            {
                t->kind = K_CHAR;
                t->a = cl;
            }
            next = q + 2;
        }
        else if (*q == '[')
        {
            const char *close = set_end(q, pe);
            if (close == NULL)
            {
                t->kind = K_ERR;
                t->a = E_BRACKET;
                return;
            }
            t->kind = K_SET;
            t->set = nsets;
            build_set(c->sets[nsets++], q, close);
            next = close + 1;
        }
        else if (*q == '.')
        {
            t->kind = K_ANY;
            next = q + 1;
        }
        else
        {
            t->kind = K_CHAR;
            t->a = (unsigned char)*q;
            next = q + 1;
        }
        if (next < pe)
            switch (*next)
            {
            case '*': t->quant = Q_STAR; next++; break;
            case '+': t->quant = Q_PLUS; next++; break;
            case '-': t->quant = Q_MIN; next++; break;
            case '?': t->quant = Q_OPT; next++; break;
            }
        q = next;
        t++;
    }
    t->kind = K_DONE;
}

/* ---- matching ---------------------------------------------------------------------------- */

typedef struct
{
    const char *src, *end;
    const item *items;
    const charset *sets;
    lua_State *L;
    int level, depth;
    long budget;
    struct
    {
        const char *init;
        ptrdiff_t len;
    } cap[MAXCAPTURES];
} matcher;

/* Errors carry the calling script's position, as the library's own do. */
static void raise_text(lua_State *L, const char *text) { p_lerror(L, "%s", text); }

/* Called when the step budget runs out: another stretch of steps, unless the call's time is up.
   The error is the time-limit hook's own, which the host names after the call it stopped. */
static void spent(matcher *m)
{
    m->budget = CHECK_EVERY;
    if (scripting_time_is_up(m->L))
    {
        p_pushstring(m->L, "script ran past its time limit");
        p_error(m->L);
    }
}

#define STEPS(m, k)                  \
    do                               \
    {                                \
        if (((m)->budget -= (k)) < 0) \
            spent(m);                \
    } while (0)

static inline int single(const matcher *m, const item *t, unsigned char c)
{
    switch (t->kind)
    {
    case K_CHAR: return c == t->a;
    case K_ANY: return 1;
    default: return has_char(m->sets[t->set], c);
    }
}

static const char *match(matcher *m, const char *s, const item *t);

/* Whether trying the rest at s could be skipped, as it would fail at once on its first item. The
   depth is checked as the call would have done. */
static inline int rest_fails_at(matcher *m, const char *s, const item *rest)
{
    if (rest->kind != K_CHAR || rest->quant == Q_STAR || rest->quant == Q_MIN || rest->quant == Q_OPT)
        return 0;
    if (m->depth == 0)
        raise_text(m->L, "pattern too complex");
    return s >= m->end || (unsigned char)*s != rest->a;
}

static const char *greedy(matcher *m, const char *s, const item *t)
{
    ptrdiff_t n = 0, room = m->end - s;
    if (t->kind == K_ANY)
        n = room;
    else
        while (n < room && single(m, t, (unsigned char)s[n]))
            n++;
    STEPS(m, n);
    const item *rest = t + 1;
    if (rest->kind == K_DONE)
    {
        if (m->depth == 0)
            raise_text(m->L, "pattern too complex");
        return s + n;
    }
    for (; n >= 0; n--)
    {
        if (rest_fails_at(m, s + n, rest))
        {
            STEPS(m, 1);
            continue;
        }
        const char *r = match(m, s + n, rest);
        if (r != NULL)
            return r;
    }
    return NULL;
}

static const char *lazy(matcher *m, const char *s, const item *t)
{
    for (;;)
    {
        const char *r = match(m, s, t + 1);
        if (r != NULL)
            return r;
        if (s < m->end && single(m, t, (unsigned char)*s))
            s++;
        else
            return NULL;
    }
}

static const char *capture_from(matcher *m, const char *s, const item *t, ptrdiff_t what)
{
    if (m->level >= MAXCAPTURES)
        raise_text(m->L, "too many captures");
    m->cap[m->level].init = s;
    m->cap[m->level].len = what;
    m->level++;
    const char *r = match(m, s, t);
    if (r == NULL)
        m->level--;
    return r;
}

static const char *capture_to(matcher *m, const char *s, const item *t)
{
    int l = m->level - 1;
    while (l >= 0 && m->cap[l].len != CAP_UNFINISHED)
        l--;
    if (l < 0)
        raise_text(m->L, "invalid pattern capture");
    m->cap[l].len = s - m->cap[l].init;
    const char *r = match(m, s, t);
    if (r == NULL)
        m->cap[l].len = CAP_UNFINISHED;
    return r;
}

static const char *match(matcher *m, const char *s, const item *t)
{
    if (m->depth-- == 0)
        raise_text(m->L, "pattern too complex");
    STEPS(m, 1);
    const char *r;
    for (;;)
    {
        switch (t->kind)
        {
        case K_DONE:
            r = s;
            goto out;
        case K_OPEN:
            r = capture_from(m, s, t + 1, CAP_UNFINISHED);
            goto out;
        case K_POS:
            r = capture_from(m, s, t + 1, CAP_POSITION);
            goto out;
        case K_CLOSE:
            r = capture_to(m, s, t + 1);
            goto out;
        case K_END:
            r = s == m->end ? s : NULL;
            goto out;
        case K_ERR:
            raise_text(m->L, error_text[t->a]);
            return NULL;
        case K_BAL:
        {
            if (s >= m->end || (unsigned char)*s != t->a)
                goto fail;
            const char *q = s;
            int open = 1;
            while (++q < m->end)
            {
                unsigned char c = (unsigned char)*q;
                if (c == t->b)
                {
                    if (--open == 0)
                        break;
                }
                else if (c == t->a)
                    open++;
            }
            STEPS(m, q - s);
            if (q >= m->end)
                goto fail;
            s = q + 1;
            t++;
            continue;
        }
        case K_FRONT:
        {
            unsigned char before = s == m->src ? 0 : (unsigned char)s[-1];
            unsigned char here = s < m->end ? (unsigned char)*s : 0;
            const uint64_t *set = m->sets[t->set];
            if (has_char(set, before) || !has_char(set, here))
                goto fail;
            t++;
            continue;
        }
        case K_BACK:
        {
            int l = t->a - '1';
            if (l < 0 || l >= m->level || m->cap[l].len == CAP_UNFINISHED)
                p_lerror(m->L, "invalid capture index %%%d", l + 1);
            size_t len = (size_t)m->cap[l].len; /* a position capture is never long enough */
            if ((size_t)(m->end - s) < len)
                goto fail;
            STEPS(m, (long)len);
            if (memcmp(m->cap[l].init, s, len) != 0)
                goto fail;
            s += len;
            t++;
            continue;
        }
        default:
        {
            int ok = s < m->end && single(m, t, (unsigned char)*s);
            switch (t->quant)
            {
            case Q_ONE:
                if (!ok)
                    goto fail;
                s++;
                t++;
                continue;
            case Q_OPT:
                if (ok && (r = match(m, s + 1, t + 1)) != NULL)
                    goto out;
                t++;
                continue;
            case Q_STAR:
                if (!ok)
                {
                    t++;
                    continue;
                }
                r = greedy(m, s, t);
                goto out;
            case Q_PLUS:
                r = ok ? greedy(m, s + 1, t) : NULL;
                goto out;
            default: /* Q_MIN */
                if (!ok)
                {
                    t++;
                    continue;
                }
                r = lazy(m, s, t);
                goto out;
            }
        }
        }
    }
fail:
    r = NULL;
out:
    m->depth++;
    return r;
}

static void restart(matcher *m)
{
    m->level = 0;
    m->depth = MAXDEPTH;
}

/* The next place at or after s where a match could start, as told by a first item that must
   match one character; the end when none (where that item fails at once). */
static const char *next_start(matcher *m, const char *s)
{
    const item *t = m->items;
    if (s >= m->end || (t->quant != Q_ONE && t->quant != Q_PLUS))
        return s;
    if (t->kind == K_CHAR)
    {
        const char *f = memchr(s, t->a, (size_t)(m->end - s));
        STEPS(m, (f != NULL ? f : m->end) - s);
        return f != NULL ? f : m->end;
    }
    if (t->kind == K_SET)
    {
        const uint64_t *set = m->sets[t->set];
        const char *f = s;
        while (f < m->end && !has_char(set, (unsigned char)*f))
            f++;
        STEPS(m, f - s);
        return f;
    }
    return s;
}

/* ---- captures ---------------------------------------------------------------------------- */

/* Pushes capture i, or the whole match s..e for capture 0 of a pattern that has none. */
static void push_capture(matcher *m, int i, const char *s, const char *e)
{
    if (i >= m->level)
    {
        if (i != 0)
            p_lerror(m->L, "invalid capture index %%%d", i + 1);
        p_pushlstring(m->L, s, (size_t)(e - s));
        return;
    }
    ptrdiff_t len = m->cap[i].len;
    if (len == CAP_UNFINISHED)
        raise_text(m->L, "unfinished capture");
    if (len == CAP_POSITION)
        p_pushinteger(m->L, (lua_Integer)(m->cap[i].init - m->src) + 1);
    else
        p_pushlstring(m->L, m->cap[i].init, (size_t)len);
}

/* Pushes every capture (the whole match when there are none and s is given); answers how many. */
static int push_captures(matcher *m, const char *s, const char *e)
{
    int n = m->level == 0 && s != NULL ? 1 : m->level;
    p_checkstack(m->L, n, "too many captures");
    for (int i = 0; i < n; i++)
        push_capture(m, i, s, e);
    return n;
}

/* ---- arguments --------------------------------------------------------------------------- */

/* A 1-based start that may count from the end, clamped below at 1. */
static size_t start_of(lua_Integer pos, size_t len)
{
    if (pos > 0)
        return (size_t)pos;
    if (pos == 0 || pos < -(lua_Integer)len)
        return 1;
    return len + (size_t)pos + 1;
}

static int has_specials(const char *p, size_t lp)
{
    for (size_t i = 0; i < lp; i++)
        switch (p[i])
        {
        case '^': case '$': case '*': case '+': case '?': case '.': case '(': case '[': case '%': case '-':
            return 1;
        }
    return 0;
}

/* Plain search. Short needles (the usual case) start faster with memchr than with memmem. */
static const char *find_text(const char *s, size_t ls, const char *p, size_t lp)
{
    if (lp == 0)
        return s;
    if (lp > 16)
        return memmem(s, ls, p, lp);
    if (lp > ls)
        return NULL;
    const char *last = s + (ls - lp);
    while (s <= last)
    {
        const char *f = memchr(s, (unsigned char)*p, (size_t)(last - s) + 1);
        if (f == NULL)
            return NULL;
        if (memcmp(f + 1, p + 1, lp - 1) == 0)
            return f;
        s = f + 1;
    }
    return NULL;
}

/* Compiles p into the stack block when it is small, else into a new userdata pushed on the stack. */
static void compile_here(lua_State *L, compiled *c, void *stack_block, const char *p, size_t lp)
{
    void *block = lp < STACK_PATTERN ? stack_block : p_newuserdatauv(L, compiled_size(p, lp), 0);
    place(c, block, lp);
    compile(c, p, lp);
}

#define STACK_BLOCK_SIZE ((STACK_PATTERN / 2 + 1) * sizeof(charset) + (STACK_PATTERN + 1) * sizeof(item))

static void begin(matcher *m, lua_State *L, const compiled *c, const char *s, size_t ls)
{
    m->L = L;
    m->src = s;
    m->end = s + ls;
    m->items = c->items;
    m->sets = (const charset *)c->sets;
    m->budget = CHECK_EVERY;
}

/* ---- find, match ------------------------------------------------------------------------- */

static int find_or_match(lua_State *L, int find)
{
    size_t ls, lp;
    const char *s = p_checklstring(L, 1, &ls);
    const char *p = p_checklstring(L, 2, &lp);
    size_t init = start_of(p_optinteger(L, 3, 1), ls) - 1;
    if (init > ls)
    {
        p_pushnil(L);
        return 1;
    }
    if (find && (p_toboolean(L, 4) || !has_specials(p, lp)))
    {
        const char *f = find_text(s + init, ls - init, p, lp);
        if (f == NULL)
        {
            p_pushnil(L);
            return 1;
        }
        p_pushinteger(L, (lua_Integer)(f - s) + 1);
        p_pushinteger(L, (lua_Integer)(f - s + lp));
        return 2;
    }
    int anchor = lp > 0 && *p == '^';
    if (anchor)
    {
        p++;
        lp--;
    }
    _Alignas(8) char block[STACK_BLOCK_SIZE];
    compiled c;
    compile_here(L, &c, block, p, lp);
    matcher m;
    begin(&m, L, &c, s, ls);
    const char *from = s + init;
    for (;;)
    {
        if (!anchor)
            from = next_start(&m, from);
        restart(&m);
        const char *e = match(&m, from, m.items);
        if (e != NULL)
        {
            if (!find)
                return push_captures(&m, from, e);
            p_pushinteger(L, (lua_Integer)(from - s) + 1);
            p_pushinteger(L, (lua_Integer)(e - s));
            return push_captures(&m, NULL, NULL) + 2;
        }
        if (anchor || from >= m.end)
            break;
        from++;
    }
    p_pushnil(L);
    return 1;
}

int scripting_str_find(lua_State *L) { return find_or_match(L, 1); }

int scripting_str_match(lua_State *L) { return find_or_match(L, 0); }

/* ---- gmatch ------------------------------------------------------------------------------ */

typedef struct
{
    size_t from;     /* where the next search starts; past the end when done */
    size_t last_end; /* end of the last match, so an empty match right after it is skipped */
    int matched;
    size_t lp;
} gmatch_state;

static void *gmatch_block(gmatch_state *g) { return (char *)g + ((sizeof(gmatch_state) + 7) & ~(size_t)7); }

static int gmatch_next(lua_State *L)
{
    size_t ls;
    const char *s = p_tolstring(L, UPVALUE(1), &ls);
    gmatch_state *g = (gmatch_state *)p_touserdata(L, UPVALUE(3));
    compiled c;
    place(&c, gmatch_block(g), g->lp);
    matcher m;
    begin(&m, L, &c, s, ls);
    const char *from = s + g->from;
    while (from <= m.end)
    {
        from = next_start(&m, from);
        restart(&m);
        const char *e = match(&m, from, m.items);
        if (e != NULL && !(g->matched && (size_t)(e - s) == g->last_end))
        {
            g->from = g->last_end = (size_t)(e - s);
            g->matched = 1;
            return push_captures(&m, from, e);
        }
        from++;
    }
    g->from = ls + 1;
    return 0;
}

int scripting_str_gmatch(lua_State *L)
{
    size_t ls, lp;
    p_checklstring(L, 1, &ls);
    const char *p = p_checklstring(L, 2, &lp);
    size_t init = start_of(p_optinteger(L, 3, 1), ls) - 1;
    if (init > ls)
        init = ls + 1;
    p_settop(L, 2);
    size_t head = (sizeof(gmatch_state) + 7) & ~(size_t)7;
    gmatch_state *g = (gmatch_state *)p_newuserdatauv(L, head + compiled_size(p, lp), 0);
    g->from = init;
    g->last_end = 0;
    g->matched = 0;
    g->lp = lp;
    compiled c;
    place(&c, gmatch_block(g), lp);
    compile(&c, p, lp);
    p_pushcclosure(L, gmatch_next, 3);
    return 1;
}

/* ---- gsub -------------------------------------------------------------------------------- */

/* The result being built: on the C stack while small, then in a userdata kept at a fixed slot. */
typedef struct
{
    lua_State *L;
    char *p;
    size_t n, size;
    int slot;
    char local[1024];
} text_buffer;

static void buffer_room(text_buffer *b, size_t more)
{
    if (b->size - b->n >= more)
        return;
    size_t size = b->size * 2;
    if (size - b->n < more)
        size = b->n + more;
    if (size < b->n)
        raise_text(b->L, "string length overflow");
    char *p = (char *)p_newuserdatauv(b->L, size, 0);
    memcpy(p, b->p, b->n);
    p_copy(b->L, -1, b->slot);
    p_settop(b->L, -2);
    b->p = p;
    b->size = size;
}

static void buffer_add(text_buffer *b, const char *s, size_t n)
{
    buffer_room(b, n);
    memcpy(b->p + b->n, s, n);
    b->n += n;
}

/* Appends the value on top (a string or number) and pops it. */
static void buffer_add_top(text_buffer *b)
{
    size_t n;
    const char *s = p_tolstring(b->L, -1, &n);
    buffer_add(b, s, n);
    p_settop(b->L, -2);
}

static void add_template(matcher *m, text_buffer *b, const char *s, const char *e, const char *r, size_t lr)
{
    const char *re = r + lr;
    while (r < re)
    {
        const char *pct = memchr(r, '%', (size_t)(re - r));
        if (pct == NULL)
        {
            buffer_add(b, r, (size_t)(re - r));
            return;
        }
        buffer_add(b, r, (size_t)(pct - r));
        r = pct + 1;
        unsigned char c = r < re ? (unsigned char)*r : 0;
        if (c == '%')
            buffer_add(b, "%", 1);
        else if (c == '0')
            buffer_add(b, s, (size_t)(e - s));
        else if (c >= '1' && c <= '9')
        {
            int i = c - '1';
            if (i < m->level && m->cap[i].len >= 0)
                buffer_add(b, m->cap[i].init, (size_t)m->cap[i].len);
            else if (i < m->level && m->cap[i].len == CAP_POSITION)
            {
                char digits[24];
                int n = snprintf(digits, sizeof digits, "%lld", (long long)(m->cap[i].init - m->src) + 1);
                buffer_add(b, digits, (size_t)n);
            }
            else
            {
                push_capture(m, i, s, e); /* raises unless it is the whole match */
                buffer_add_top(b);
            }
        }
        else
            raise_text(m->L, "invalid use of '%' in replacement string");
        r++;
    }
}

/* Appends the replacement of the match s..e; answers whether it differs from the match. */
static int add_replacement(matcher *m, text_buffer *b, const char *s, const char *e, int kind,
                           const char *r, size_t lr)
{
    lua_State *L = m->L;
    if (kind == T_STRING || kind == T_NUMBER)
    {
        add_template(m, b, s, e, r, lr);
        return 1;
    }
    if (kind == T_FUNCTION)
    {
        p_pushvalue(L, 3);
        int n = push_captures(m, s, e);
        p_callk(L, n, 1, 0, NULL);
    }
    else
    {
        push_capture(m, 0, s, e);
        p_gettable(L, 3);
    }
    if (!p_toboolean(L, -1))
    {
        p_settop(L, -2);
        buffer_add(b, s, (size_t)(e - s));
        return 0;
    }
    if (!p_isstring(L, -1))
        return p_lerror(L, "invalid replacement value (a %s)", p_typename(L, p_type(L, -1)));
    buffer_add_top(b);
    return 1;
}

int scripting_str_gsub(lua_State *L)
{
    size_t ls, lp, lr = 0;
    const char *s = p_checklstring(L, 1, &ls);
    const char *p = p_checklstring(L, 2, &lp);
    int kind = p_type(L, 3);
    lua_Integer most = p_optinteger(L, 4, (lua_Integer)ls + 1);
    if (kind != T_NUMBER && kind != T_STRING && kind != T_FUNCTION && kind != T_TABLE)
        return p_typeerror(L, 3, "string/function/table");
    const char *r = kind == T_NUMBER || kind == T_STRING ? p_tolstring(L, 3, &lr) : NULL;
    int anchor = lp > 0 && *p == '^';
    if (anchor)
    {
        p++;
        lp--;
    }
    p_settop(L, 4);
    p_pushnil(L);
    text_buffer b;
    b.L = L;
    b.p = b.local;
    b.n = 0;
    b.size = sizeof b.local;
    b.slot = p_gettop(L);
    _Alignas(8) char block[STACK_BLOCK_SIZE];
    compiled c;
    compile_here(L, &c, block, p, lp);
    matcher m;
    begin(&m, L, &c, s, ls);
    const char *from = s, *last = NULL;
    lua_Integer n = 0;
    int changed = 0;
    while (n < most)
    {
        if (!anchor)
        {
            const char *next = next_start(&m, from);
            if (next > from)
            {
                buffer_add(&b, from, (size_t)(next - from));
                from = next;
            }
        }
        restart(&m);
        const char *e = match(&m, from, m.items);
        if (e != NULL && e != last)
        {
            n++;
            changed |= add_replacement(&m, &b, from, e, kind, r, lr);
            from = last = e;
        }
        else if (from < m.end)
        {
            buffer_add(&b, from, 1);
            from++;
        }
        else
            break;
        if (anchor)
            break;
    }
    if (!changed)
        p_pushvalue(L, 1);
    else
    {
        buffer_add(&b, from, (size_t)(m.end - from));
        p_pushlstring(L, b.p, b.n);
    }
    p_pushinteger(L, n);
    return 2;
}

/* ---- start ------------------------------------------------------------------------------- */

void scripting_patterns_init(void **api)
{
    p_checklstring = (const char *(*)(lua_State *, int, size_t *))api[0];
    p_optinteger = (lua_Integer (*)(lua_State *, int, lua_Integer))api[1];
    p_typeerror = (int (*)(lua_State *, int, const char *))api[2];
    p_lerror = (int (*)(lua_State *, const char *, ...))api[3];
    p_checkstack = (void (*)(lua_State *, int, const char *))api[4];
    p_error = (int (*)(lua_State *))api[5];
    p_gettop = (int (*)(lua_State *))api[6];
    p_settop = (void (*)(lua_State *, int))api[7];
    p_pushvalue = (void (*)(lua_State *, int))api[8];
    p_copy = (void (*)(lua_State *, int, int))api[9];
    p_type = (int (*)(lua_State *, int))api[10];
    p_typename = (const char *(*)(lua_State *, int))api[11];
    p_toboolean = (int (*)(lua_State *, int))api[12];
    p_isstring = (int (*)(lua_State *, int))api[13];
    p_tolstring = (const char *(*)(lua_State *, int, size_t *))api[14];
    p_pushlstring = (const char *(*)(lua_State *, const char *, size_t))api[15];
    p_pushstring = (const char *(*)(lua_State *, const char *))api[16];
    p_pushinteger = (void (*)(lua_State *, lua_Integer))api[17];
    p_pushnil = (void (*)(lua_State *))api[18];
    p_pushcclosure = (void (*)(lua_State *, lua_CFunction, int))api[19];
    p_newuserdatauv = (void *(*)(lua_State *, size_t, int))api[20];
    p_touserdata = (void *(*)(lua_State *, int))api[21];
    p_gettable = (int (*)(lua_State *, int))api[22];
    p_callk = (void (*)(lua_State *, int, int, ptrdiff_t, void *))api[23];
    make_classes();
}
