/*
 * The C side of the managed boundary. Every Lua-callable managed function is reached through
 * `trampoline`: the managed code never raises a Lua error itself (a longjmp across managed frames
 * is fatal). It returns a negative count with the error value on top of the stack instead, and the
 * trampoline raises it here, after the managed frame has returned.
 *
 * The few Lua prototypes are declared here so that no Lua headers are needed; the symbols come
 * from the LuaJIT library, loaded with RTLD_GLOBAL before this library.
 */
#define _DEFAULT_SOURCE
#include <limits.h>
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <sys/stat.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef ptrdiff_t lua_Integer;
typedef double lua_Number;

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TNIL 0
#define LUA_TBOOLEAN 1
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TUSERDATA 7

extern lua_Integer lua_tointeger(lua_State *L, int idx);
extern lua_Number lua_tonumber(lua_State *L, int idx);
extern void lua_pushinteger(lua_State *L, lua_Integer n);
extern void lua_pushnumber(lua_State *L, lua_Number n);
extern void lua_pushstring(lua_State *L, const char *s);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern int lua_error(lua_State *L);
extern int lua_type(lua_State *L, int idx);
extern void *lua_touserdata(lua_State *L, int idx);
extern size_t lua_objlen(lua_State *L, int idx);
extern void *lua_newuserdata(lua_State *L, size_t sz);
extern int lua_setmetatable(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_rawseti(lua_State *L, int idx, int n);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_setfield(lua_State *L, int idx, const char *k);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_settop(lua_State *L, int idx);
extern int lua_gettop(lua_State *L);
extern void lua_replace(lua_State *L, int idx);
extern int lua_gc(lua_State *L, int what, int data);
extern int lua_checkstack(lua_State *L, int size);
extern const void *lua_topointer(lua_State *L, int idx);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern void lua_pushlstring(lua_State *L, const char *s, size_t len);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);

#define LUA_GCSTOP 0
#define LUA_GCRESTART 1
#define LUA_GCCOUNT 3
#define LUA_GCSTEP 5
#define LUA_GCSETPAUSE 6
#define LUA_GCISRUNNING 9

/* Stack slots a module function may use; it checks against this count before pushing more. */
#define LT_GUARDED_STACK 2000

/* self: the object slot of argument 1 for a method, -1 for other functions. */
typedef int (*managed_dispatch)(lua_State *L, int state, int id, int self);
static managed_dispatch dispatch;

void lt_init(managed_dispatch d) { dispatch = d; }

static int toslot(lua_State *L, int idx);

/*
 * The collector hold. A collection step started by an allocation runs __gc finalizers, and a finalizer's
 * error would be raised across the managed frames that made the allocation. So managed code holds the
 * collector of a state right before its first allocating call outside a protected call (the wrappers
 * below do it), and the hold ends when the managed code hands control back to Lua: when the callback
 * that took it returns (the collector then catches up) or when it calls into Lua (lt_pcall), where a
 * finalizer's error is caught. A call that allocates nothing costs nothing.
 */
#define LT_MAX_STATES 256

typedef struct {
    const void *registry;
    int held;
    int before;   /* the memory count (KB) when the hold began */
    int until;    /* the count (KB) the pause between cycles lasts until, once a catch-up finished a cycle; 0: not pausing */
} state_hold;

static state_hold holds[LT_MAX_STATES];
static state_hold *last_hold;

void lt_register(int slot, lua_State *L)
{
    holds[slot].registry = lua_topointer(L, LUA_REGISTRYINDEX);
    holds[slot].held = holds[slot].until = 0;
}

void lt_unregister(int slot)
{
    if (last_hold == &holds[slot]) last_hold = NULL;
    holds[slot].registry = NULL;
    holds[slot].held = holds[slot].until = 0;
}

int lt_maxstates(void) { return LT_MAX_STATES; }

/* The hold of the state that L (its main thread or a coroutine) belongs to; all threads share the registry. */
static state_hold *hold_of(lua_State *L)
{
    const void *registry = lua_topointer(L, LUA_REGISTRYINDEX);
    int i;
    if (last_hold != NULL && last_hold->registry == registry) return last_hold;
    for (i = 0; i < LT_MAX_STATES; i++)
        if (holds[i].registry == registry) return last_hold = &holds[i];
    return NULL;
}

static void hold(lua_State *L, state_hold *h)
{
    /* A collector the scripts stopped stays stopped, and is not restarted by the release. */
    if (h == NULL || h->held || !lua_gc(L, LUA_GCISRUNNING, 0)) return;
    h->before = lua_gc(L, LUA_GCCOUNT, 0);
    lua_gc(L, LUA_GCSTOP, 0);
    h->held = 1;
}

/*
 * Ends a hold with the collection work for what was allocated while it lasted, as the collector would have
 * done it meanwhile: none while it would still be pausing between cycles, and then it pauses until the same
 * count as it would have (a hold loses the pause otherwise). The work is done here only where a finalizer's
 * error may rise (`step`); otherwise it falls due at the next allocation.
 */
static void release(lua_State *L, state_hold *h, int step)
{
    int after, pause;
    long long scaled;
    if (h == NULL || !h->held) return;
    h->held = 0;
    after = lua_gc(L, LUA_GCCOUNT, 0);
    if (after < h->until) {
        /* restart with the threshold at the pause's end: the pause scaled to the count now */
        scaled = (long long)h->until * 100 / (after > 0 ? after : 1);
        pause = lua_gc(L, LUA_GCSETPAUSE, scaled < INT_MAX ? (int)scaled : INT_MAX);
        lua_gc(L, LUA_GCRESTART, -1);
        lua_gc(L, LUA_GCSETPAUSE, pause);
        return;
    }
    h->until = 0;
    lua_gc(L, LUA_GCRESTART, 0);
    if (step && after > h->before && lua_gc(L, LUA_GCSTEP, after - h->before)) {
        /* a cycle has just finished: the pause lasts until memory grows by the pause factor */
        pause = lua_gc(L, LUA_GCSETPAUSE, 0);
        lua_gc(L, LUA_GCSETPAUSE, pause);
        h->until = (int)((long long)lua_gc(L, LUA_GCCOUNT, 0) * pause / 100);
    }
}

void lt_hold(lua_State *L) { hold(L, hold_of(L)); }

/* Runs managed callback `packed` (the state's slot in the high bits, the callback id in the low 24) and ends the hold it took. */
static int managed_call(lua_State *L, lua_Integer packed, int self)
{
    state_hold *h = &holds[packed >> 24];
    int outer = h->held, n;
    n = dispatch(L, (int)(packed >> 24), (int)(packed & 0xFFFFFF), self);
    if (!outer) release(L, h, 1);
    return n;
}

static int trampoline(lua_State *L)
{
    int n = managed_call(L, lua_tointeger(L, lua_upvalueindex(1)), -1);
    if (n < 0) return lua_error(L);
    return n;
}

/* The same for a member of an object: the receiver's slot is read here, on the C side of the boundary. */
static int method_trampoline(lua_State *L)
{
    int n = managed_call(L, lua_tointeger(L, lua_upvalueindex(1)), toslot(L, 1));
    if (n < 0) return lua_error(L);
    return n;
}

/* Calls into Lua from managed code: the Lua code runs with its collector, and a hold in place is taken again after it. */
int lt_pcall(lua_State *L, int nargs, int nresults, int errfunc)
{
    state_hold *h = hold_of(L);
    int outer = h != NULL && h->held, status;
    release(L, h, 0);
    status = lua_pcall(L, nargs, nresults, errfunc);
    if (outer) hold(L, h);
    return status;
}

/* The allocating calls that managed code makes, each after taking the hold. */
void lt_pushlstring(lua_State *L, const char *s, size_t len)
{
    lt_hold(L);
    lua_pushlstring(L, s, len);
}

void lt_createtable(lua_State *L, int narr, int nrec)
{
    lt_hold(L);
    lua_createtable(L, narr, nrec);
}

void lt_pushcclosure(lua_State *L, lua_CFunction fn, int n)
{
    lt_hold(L);
    lua_pushcclosure(L, fn, n);
}

/* Converting a number into a string allocates; a string is read where it is. */
const char *lt_tolstring(lua_State *L, int idx, size_t *len)
{
    if (lua_type(L, idx) == LUA_TNUMBER) lt_hold(L);
    return lua_tolstring(L, idx, len);
}

/* The module functions' entry: it also reserves the stack room they may use, here, where a stack overflow can still be raised. */
static int guarded(lua_State *L)
{
    lua_Integer packed = lua_tointeger(L, lua_upvalueindex(1));
    state_hold *h;
    int outer, n;
    if (!lua_checkstack(L, LT_GUARDED_STACK)) {
        lua_pushstring(L, "stack overflow (no room for a module call)");
        return lua_error(L);
    }
    /* The codec allocates with calls that skip the managed GC transition: the hold lasts the whole call. */
    h = &holds[packed >> 24];
    outer = h->held;
    hold(L, h);
    n = dispatch(L, (int)(packed >> 24), (int)(packed & 0xFFFFFF), -1);
    if (!outer) release(L, h, 1);
    if (n < 0) return lua_error(L);
    return n;
}

/* Pushes a module function that calls managed callback `id` of state `state` through `guarded`. */
void lt_pushguarded(lua_State *L, int state, int id)
{
    lt_hold(L);
    lua_pushinteger(L, ((lua_Integer)state << 24) | id);
    lua_pushcclosure(L, guarded, 1);
}

/* Pushes a Lua function that calls managed callback `id` of state `state`. */
void lt_pushfunction(lua_State *L, int state, int id)
{
    lt_hold(L);
    lua_pushinteger(L, ((lua_Integer)state << 24) | id);
    lua_pushcclosure(L, trampoline, 1);
}

/* Pushes a Lua function that calls managed member `id` of state `state` with the slot of its receiver. */
void lt_pushmethod(lua_State *L, int state, int id)
{
    lt_hold(L);
    lua_pushinteger(L, ((lua_Integer)state << 24) | id);
    lua_pushcclosure(L, method_trampoline, 1);
}

/* The payload of a userdata that stands for a managed object: a marker and the object's slot. */
typedef struct { uint32_t magic; int32_t slot; } object_box;
#define OBJECT_MAGIC 0x4C4F424Au

/* The slot of the managed object at idx, or -1 when the value is not one of ours. */
static int toslot(lua_State *L, int idx)
{
    /* touserdata is NULL for everything but userdata; a light userdata has no length. */
    object_box *box = (object_box *)lua_touserdata(L, idx);
    if (box == NULL || lua_objlen(L, idx) != sizeof(object_box)) return -1;
    return box->magic == OBJECT_MAGIC ? box->slot : -1;
}

int lt_toslot(lua_State *L, int idx) { return toslot(L, idx); }

/*
 * Pushes the userdata of `slot`: the cached one when the weak cache table still holds it, else a
 * new one with the given metatable, stored in the cache. Returns 1 when a new userdata was made.
 */
int lt_pushobject(lua_State *L, int cacheRef, int slot, int metatableRef)
{
    object_box *box;
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
    lua_rawgeti(L, -1, slot);
    if (lua_type(L, -1) == LUA_TUSERDATA) {
        lua_replace(L, -2);
        return 0;
    }
    lua_settop(L, -2);
    lt_hold(L);
    box = (object_box *)lua_newuserdata(L, sizeof(object_box));
    box->magic = OBJECT_MAGIC;
    box->slot = slot;
    lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
    lua_setmetatable(L, -2);
    lua_pushvalue(L, -1);
    lua_rawseti(L, -3, slot);
    lua_replace(L, -2);
    return 1;
}

static const char *const vector_names[2][4] = { { "x", "y", "z", "w" }, { "r", "g", "b", "a" } };

/* Pushes a table with n number fields named x,y,z,w (kind 0) or r,g,b,a (kind 1). */
void lt_pushvector(lua_State *L, int kind, int n, const double *v)
{
    int i;
    lt_hold(L);
    lua_createtable(L, 0, n);
    for (i = 0; i < n; i++) {
        lua_pushnumber(L, v[i]);
        lua_setfield(L, -2, vector_names[kind][i]);
    }
}

/*
 * Reads n number fields of the table at idx (raw access, no metamethods); a missing or non-number
 * field reads as `missing`. Returns 0 when the value is not a table.
 */
int lt_tovector(lua_State *L, int idx, int kind, int n, double missing, double *v)
{
    int i;
    if (lua_type(L, idx) != LUA_TTABLE) return 0;
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
    lt_hold(L);
    for (i = 0; i < n; i++) {
        lua_pushstring(L, vector_names[kind][i]);
        lua_rawget(L, idx);
        v[i] = lua_type(L, -1) == LUA_TNUMBER ? lua_tonumber(L, -1) : missing;
        lua_settop(L, -2);
    }
    return 1;
}

/* The device and inode of the file that path names, links followed: id[0] and id[1]. 0 when there is none. */
int lt_fileid(const char *path, uint64_t *id)
{
    struct stat st;
    if (stat(path, &st) != 0) return 0;
    id[0] = (uint64_t)st.st_dev;
    id[1] = (uint64_t)st.st_ino;
    return 1;
}

/* The absolute path of an existing folder with every link resolved, into out (PATH_MAX bytes). 0 on failure. */
int lt_realpath(const char *path, char *out)
{
    return realpath(path, out) != NULL;
}

int lt_pathmax(void) { return PATH_MAX; }


/*
 * Field access for the pb codec, one call per field instead of four or five. `t` and `names` are
 * absolute stack indices of a message table and of the table of field-name strings.
 */
extern void lua_pushboolean(lua_State *L, int b);
extern void lua_rawset(lua_State *L, int idx);
extern int lua_toboolean(lua_State *L, int idx);


/*
 * Reads t[names[slot]] without metamethods and returns its type. A number or boolean comes back in
 * *num and a string in *str and *len (the table keeps it alive), with nothing left on the stack; any
 * other value except nil is left on top of the stack for the caller.
 */
int lt_peekfield(lua_State *L, int t, int names, int slot, double *num, const char **str, size_t *len)
{
    int type;
    lua_rawgeti(L, names, slot);
    lua_rawget(L, t);   /* a nil key reads nil: nothing here can raise */
    type = lua_type(L, -1);
    switch (type) {
    case LUA_TNIL: break;
    case LUA_TNUMBER: *num = lua_tonumber(L, -1); break;
    case LUA_TBOOLEAN: *num = lua_toboolean(L, -1); break;
    case LUA_TSTRING: *str = lua_tolstring(L, -1, len); break;
    default: return type;
    }
    lua_settop(L, -2);
    return type;
}

/* t[names[slot]] = v, raw. */
/* Pushes names[slot]; returns 0 (and pushes nothing) when the slot is empty, which would make rawset raise. */
static int push_name(lua_State *L, int names, int slot)
{
    lua_rawgeti(L, names, slot);
    if (lua_type(L, -1) != LUA_TNIL) return 1;
    lua_settop(L, -2);
    return 0;
}

void lt_setnumber(lua_State *L, int t, int names, int slot, double v)
{
    if (!push_name(L, names, slot)) return;
    lua_pushnumber(L, v);
    lua_rawset(L, t);
}

void lt_setboolean(lua_State *L, int t, int names, int slot, int b)
{
    if (!push_name(L, names, slot)) return;
    lua_pushboolean(L, b);
    lua_rawset(L, t);
}

void lt_setstring(lua_State *L, int t, int names, int slot, const char *s, size_t len)
{
    if (!push_name(L, names, slot)) return;
    lua_pushlstring(L, len ? s : "", len);
    lua_rawset(L, t);
}

/* One field read in a batch: its name slot, then its Lua type and value. */
typedef struct {
    int slot;
    int kind;
    double num;
    const char *str;
    size_t len;
} lt_item;

/*
 * Reads t[names[item.slot]] raw for each item: its Lua type in kind, a number or boolean in num and a
 * string in str and len (the table keeps it alive). Nothing is left on the stack.
 */
void lt_peekfields(lua_State *L, int t, int names, lt_item *items, int n)
{
    int i;
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, names, items[i].slot);
        lua_rawget(L, t);
        items[i].kind = lua_type(L, -1);
        switch (items[i].kind) {
        case LUA_TNUMBER: items[i].num = lua_tonumber(L, -1); break;
        case LUA_TBOOLEAN: items[i].num = lua_toboolean(L, -1); break;
        case LUA_TSTRING: items[i].str = lua_tolstring(L, -1, &items[i].len); break;
        default: break;
        }
        lua_settop(L, -2);
    }
}

/*
 * Sets the stack's top to `top`, pushes a[i] and, when it is a table, reads its fields as lt_peekfields
 * does. Returns the element's type; the element stays on top of the stack.
 */
int lt_peekat(lua_State *L, int top, int a, int i, int names, lt_item *items, int n)
{
    int type;
    lua_settop(L, top);
    lua_rawgeti(L, a, i);
    type = lua_type(L, -1);
    if (type == LUA_TTABLE) lt_peekfields(L, lua_gettop(L), names, items, n);
    return type;
}

/*
 * Sets t[names[item.slot]] raw to each item's value: a number (kind LUA_TNUMBER), a boolean (num not 0,
 * kind LUA_TBOOLEAN) or the string of str and len (kind LUA_TSTRING). An empty slot is left out.
 */
void lt_setfields(lua_State *L, int t, int names, const lt_item *items, int n)
{
    int i;
    for (i = 0; i < n; i++) {
        if (!push_name(L, names, items[i].slot)) continue;
        switch (items[i].kind) {
        case LUA_TNUMBER: lua_pushnumber(L, items[i].num); break;
        case LUA_TBOOLEAN: lua_pushboolean(L, items[i].num != 0); break;
        default: lua_pushlstring(L, items[i].len ? items[i].str : "", items[i].len); break;
        }
        lua_rawset(L, t);
    }
}
