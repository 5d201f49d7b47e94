/*
 * The native half of the binding, built from source with the project (see Velmor.Lua.csproj).
 *
 * - The VM's allocator with its memory cap and pools of small blocks: no transition into .NET per allocation.
 * - Call gates in front of the C# callbacks. A C# callback must never raise (a long jump across managed frames is
 *   fatal), so it hands back the error sentinel and a message; the gate, plain C, raises that as a Lua error at the
 *   calling script line. Scripts reach C# with no Lua function in between. A value type a callback returns is made
 *   into its userdata here too, and values whose constructor only stores floats are made here from the numbers.
 *
 * The Lua API comes from the very library the .NET side loaded (its handle is passed to velmor_init): one Lua in
 * the process, whatever file name or folder it was found under.
 */
#include <dlfcn.h>
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#define EXPORT __attribute__((visibility("default")))

typedef struct lua_State lua_State;
typedef struct lua_Debug lua_Debug;
typedef int (*lua_CFunction)(lua_State *L);
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);
typedef int64_t lua_Integer;
typedef intptr_t lua_KContext;
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);

#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define lua_upvalueindex(i) (LUA_REGISTRYINDEX - (i))
#define LUA_MINSTACK 20
#define LUA_TNIL 0
#define LUA_TLIGHTUSERDATA 2
#define LUA_TNUMBER 3
#define LUA_TTABLE 5
#define LUA_TFUNCTION 6
#define LUA_MASKCOUNT (1 << 3)

/* The VM's block, shared with Sandbox/LuaLimits.cs (VmBlock): the same fields in the same order. */
typedef struct VmBlock {
    int Slot, ForCSharp, Depth, Tripped, Armed;
    lua_State *Main;
    int Passed;
    int64_t Used, Limit, Calls, Expired, Timed, TimedSince, BudgetMs;
    int ValueTag, ValueSize, ValueMeta, ValuePad;
    unsigned char Value[64];
    struct Pools *Pools;
    void *Self; /* the header of the object an instance member is called on (NULL: see its first argument) */
} VmBlock;

/* The header of every userdata the binding makes (Binding/LuaRuntime.cs, UserdataHeader). */
typedef struct UserdataHeader {
    int Magic, Tag, Id, Pad;
} UserdataHeader;
#define USERDATA_MAGIC 0x566C4D72

/* What a C# callback returns when its one result is a value type that it left in its VmBlock. */
#define RETURNS_VALUE (-2)

#define API(X) \
    X(lua_State *, lua_newstate, (lua_Alloc f, void *ud)) \
    X(void, lua_sethook, (lua_State *L, lua_Hook f, int mask, int count)) \
    X(int, lua_gettop, (lua_State *L)) \
    X(void, lua_settop, (lua_State *L, int idx)) \
    X(void, lua_pushvalue, (lua_State *L, int idx)) \
    X(int, lua_checkstack, (lua_State *L, int n)) \
    X(void, lua_rotate, (lua_State *L, int idx, int n)) \
    X(void, lua_copy, (lua_State *L, int from, int to)) \
    X(int, lua_type, (lua_State *L, int idx)) \
    X(void *, lua_touserdata, (lua_State *L, int idx)) \
    X(lua_CFunction, lua_tocfunction, (lua_State *L, int idx)) \
    X(lua_Integer, lua_tointegerx, (lua_State *L, int idx, int *isnum)) \
    X(double, lua_tonumberx, (lua_State *L, int idx, int *isnum)) \
    X(int, lua_toboolean, (lua_State *L, int idx)) \
    X(const char *, lua_tolstring, (lua_State *L, int idx, size_t *len)) \
    X(int, lua_rawget, (lua_State *L, int idx)) \
    X(int, lua_rawgeti, (lua_State *L, int idx, lua_Integer n)) \
    X(int, lua_rawgetp, (lua_State *L, int idx, const void *p)) \
    X(int, lua_setmetatable, (lua_State *L, int idx)) \
    X(void *, lua_newuserdatauv, (lua_State *L, size_t size, int nuvalue)) \
    X(void, lua_rawset, (lua_State *L, int idx)) \
    X(void, lua_pushnil, (lua_State *L)) \
    X(void, lua_pushlightuserdata, (lua_State *L, void *p)) \
    X(void, lua_pushinteger, (lua_State *L, lua_Integer n)) \
    X(void, lua_pushcclosure, (lua_State *L, lua_CFunction fn, int n)) \
    X(const char *, lua_pushfstring, (lua_State *L, const char *fmt, ...)) \
    X(void, lua_concat, (lua_State *L, int n)) \
    X(void, lua_callk, (lua_State *L, int nargs, int nresults, lua_KContext ctx, lua_KFunction k)) \
    X(int, lua_error, (lua_State *L)) \
    X(int, lua_gc, (lua_State *L, int what, ...)) \
    X(void, luaL_where, (lua_State *L, int lvl)) \
    X(const char *, luaL_tolstring, (lua_State *L, int idx, size_t *len)) \
    X(const void *, lua_topointer, (lua_State *L, int idx)) \
    X(int, lua_getiuservalue, (lua_State *L, int idx, int n)) \
    X(int, lua_setiuservalue, (lua_State *L, int idx, int n))

#define DECLARE(ret, name, args) static ret(*p_##name) args;
API(DECLARE)

static void *s_sentinel;
static lua_Hook s_count_hook;

/* Binds the Lua API of the loaded library; 0 when everything is there and the block layouts agree. */
EXPORT int velmor_init(void *lua_library, void *sentinel, lua_Hook count_hook, int block_size, int used_offset)
{
    if ((size_t)block_size != sizeof(VmBlock) || (size_t)used_offset != offsetof(VmBlock, Used)) return -1;
    int missing = 0, i = 0;
#define RESOLVE(ret, name, args) i++; if (!(p_##name = (ret(*) args)dlsym(lua_library, #name)) && !missing) missing = i;
    API(RESOLVE)
    s_sentinel = sentinel;
    s_count_hook = count_hook;
    return missing;
}

/* ---------------- the allocator ---------------- */

/*
 * Small blocks (most of what scripts make: values, small tables, closures, short strings) come from per-VM pools
 * of one size class each, carved from big chunks: no call into the C library per block. Lua passes the size of
 * every block it frees or resizes, so a block of at most POOL_MAX bytes always belongs to the pool of its class.
 */
#define POOL_STEP 16
#define POOL_MAX 256
#define POOL_CLASSES (POOL_MAX / POOL_STEP)
#define CHUNK_BYTES (64 * 1024)

typedef struct Chunk { struct Chunk *next; } Chunk;
typedef struct FreeBlock { struct FreeBlock *next; } FreeBlock;

struct Pools {
    FreeBlock *free[POOL_CLASSES];
    Chunk *chunks;
    char *bump, *end; /* the rest of the newest chunk */
};

static inline int class_of(size_t size) { return (int)((size - 1) / POOL_STEP); }

static void *pool_take(VmBlock *v, int c)
{
    struct Pools *p = v->Pools;
    if (!p && !(p = v->Pools = calloc(1, sizeof *p))) return NULL;
    FreeBlock *b = p->free[c];
    if (b) {
        p->free[c] = b->next;
        return b;
    }
    size_t size = (size_t)(c + 1) * POOL_STEP;
    if ((size_t)(p->end - p->bump) < size) {
        Chunk *chunk = malloc(CHUNK_BYTES);
        if (!chunk) return NULL;
        chunk->next = p->chunks;
        p->chunks = chunk;
        p->bump = (char *)chunk + POOL_STEP; /* the link takes the first step, keeping blocks 16-byte aligned */
        p->end = (char *)chunk + CHUNK_BYTES;
    }
    void *r = p->bump;
    p->bump += size;
    return r;
}

static inline void pool_give(VmBlock *v, void *ptr, int c)
{
    FreeBlock *b = ptr;
    b->next = v->Pools->free[c];
    v->Pools->free[c] = b;
}

/* Frees the pools of a closed state (called after lua_close, before the block itself is freed). */
EXPORT void velmor_freepools(VmBlock *v)
{
    struct Pools *p = v->Pools;
    if (!p) return;
    for (Chunk *c = p->chunks, *next; c; c = next) {
        next = c->next;
        free(c);
    }
    free(p);
    v->Pools = NULL;
}

/* realloc over both kinds of block; NULL when nothing could be had (the old block is then untouched) */
static void *resize(VmBlock *v, void *ptr, size_t osize, size_t nsize)
{
    int small_old = ptr && osize <= POOL_MAX, small_new = nsize <= POOL_MAX;
    if (!small_old && !small_new) return realloc(ptr, nsize);
    if (small_old && small_new && class_of(osize) == class_of(nsize)) return ptr;
    void *r = small_new ? pool_take(v, class_of(nsize)) : malloc(nsize);
    if (!r) return NULL;
    if (ptr) {
        memcpy(r, ptr, osize < nsize ? osize : nsize);
        if (small_old) pool_give(v, ptr, class_of(osize));
        else free(ptr);
    }
    return r;
}

/* Makes the main thread check the limits before its next instruction (see LuaLimits.Arm). */
static void arm(VmBlock *v)
{
    if (!v->Main || __atomic_load_n(&v->Tripped, __ATOMIC_ACQUIRE) != 0) return;
    __atomic_store_n(&v->Armed, 1, __ATOMIC_RELEASE);
    p_lua_sethook(v->Main, s_count_hook, LUA_MASKCOUNT, 1);
}

/*
 * Refuses to grow past the cap, so that Lua collects and then raises "not enough memory". What C# allocates
 * (ForCSharp above zero) is never refused; taking the VM over its cap that way arms the hook, which ends the call.
 */
static void *velmor_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    VmBlock *v = (VmBlock *)ud;
    int64_t old = ptr ? (int64_t)osize : 0; /* for a new block osize is the kind of object, not a size */
    if (nsize == 0) {
        if (ptr && osize <= POOL_MAX) pool_give(v, ptr, class_of(osize));
        else free(ptr);
        v->Used -= old;
        return NULL;
    }
    int64_t grow = (int64_t)nsize - old;
    if (grow > 0 && v->Used + grow > v->Limit && v->ForCSharp == 0) return NULL;
    void *p = resize(v, ptr, old ? osize : 0, nsize);
    if (!p) {
        if (grow > 0) return NULL;
        /* Lua counts on shrinking never failing: the block stays as it is. One that moves into the pools' sizes
           so is a library block among pool blocks from then on, freed into a pool and not given back at close. */
        return ptr;
    }
    v->Used += grow;
    if (grow > 0 && v->Used > v->Limit && v->Depth > 0) arm(v);
    return p;
}

/*
 * The collector runs in generational mode: what scripts make is mostly short-lived (values, small tables), and a
 * minor collection visits only the young objects, where an incremental cycle marks the whole binding each time.
 * Scripts may switch modes with collectgarbage; the cap holds in both.
 */
#define LUA_GCGEN 10

EXPORT lua_State *velmor_newstate(VmBlock *block)
{
    lua_State *L = p_lua_newstate(velmor_alloc, block);
    if (L) p_lua_gc(L, LUA_GCGEN, 0, 0);
    return L;
}

/* ---------------- call gates ---------------- */

#define LUA_TUSERDATA 7

static inline UserdataHeader *header_at(lua_State *L, int idx)
{
    if (p_lua_type(L, idx) != LUA_TUSERDATA) return NULL;
    UserdataHeader *h = p_lua_touserdata(L, idx);
    return h->Magic == USERDATA_MAGIC ? h : NULL;
}

/* The header of the binding's userdata at idx, or NULL for any other value: one call from C# for both tests. */
EXPORT void *velmor_header(lua_State *L, int idx) { return header_at(L, idx); }

/* Raises the message on the top of the stack at the calling script line ("chunk:line: message"). */
static int raise_here(lua_State *L)
{
    p_luaL_where(L, 1);
    p_lua_rotate(L, -2, 1);
    p_lua_concat(L, 2);
    return p_lua_error(L);
}

static inline VmBlock *block_of(lua_State *L) { return *(VmBlock **)((char *)L - sizeof(void *)); }

/*
 * Makes the value a callback left in the block into its userdata. The bytes are copied out first: the allocation
 * may run finalizers, which may run scripts that make values of their own.
 */
static int push_value(lua_State *L)
{
    VmBlock *v = block_of(L);
    int tag = v->ValueTag, meta = v->ValueMeta;
    size_t size = (size_t)v->ValueSize;
    unsigned char bytes[sizeof v->Value];
    if (size > sizeof bytes) size = sizeof bytes;
    memcpy(bytes, v->Value, size);
    UserdataHeader *h = (UserdataHeader *)p_lua_newuserdatauv(L, sizeof(UserdataHeader) + size, 0);
    h->Magic = USERDATA_MAGIC;
    h->Tag = tag;
    h->Id = 0;
    h->Pad = 0;
    memcpy(h + 1, bytes, size);
    p_lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
    p_lua_setmetatable(L, -2);
    return 1;
}

/* What a C# callback returned: its result count, or a raised error when it handed back the sentinel. */
static inline int checked(lua_State *L, int n)
{
    if (n == RETURNS_VALUE) return push_value(L);
    if (n == 2 && p_lua_type(L, -2) == LUA_TLIGHTUSERDATA && p_lua_touserdata(L, -2) == s_sentinel)
        return raise_here(L);
    return n;
}

/*
 * Calls the member at idx in place, on this function's own stack: the member tables hold plain C# functions
 * (no upvalues, made by LuaClassBuilder), so this is what lua_call would do, minus a call frame.
 */
static inline int call_value(lua_State *L, int idx)
{
    lua_CFunction f = p_lua_tocfunction(L, idx);
    if (!f) {
        p_lua_pushfstring(L, "binding member is not a C function");
        return raise_here(L);
    }
    return checked(L, f(L));
}

/* upvalues: the C# function (a light userdata), the number of arguments it takes (-1: any) */
static int gate(lua_State *L)
{
    lua_CFunction f = (lua_CFunction)p_lua_touserdata(L, lua_upvalueindex(1));
    int arity = (int)p_lua_tointegerx(L, lua_upvalueindex(2), NULL);
    if (arity >= 0) { /* exactly that many: missing ones are nil */
        if (arity > LUA_MINSTACK && !p_lua_checkstack(L, arity)) {
            p_lua_pushfstring(L, "stack overflow");
            return raise_here(L);
        }
        p_lua_settop(L, arity);
    }
    return checked(L, f(L));
}

/*
 * For a class table's __call: the table itself is not passed on. Scripts can reach __call through getmetatable
 * and call it with nothing at all.
 */
static void drop_first(lua_State *L)
{
    if (p_lua_gettop(L) == 0) return;
    p_lua_rotate(L, 1, -1);
    p_lua_settop(L, -2);
}

static int gate_dropfirst(lua_State *L)
{
    drop_first(L);
    return gate(L);
}

/* The common cases, with the count in the function itself: one upvalue, the C# function. */
#define GATE(n) \
    static int gate_##n(lua_State *L) \
    { \
        lua_CFunction f = (lua_CFunction)p_lua_touserdata(L, lua_upvalueindex(1)); \
        p_lua_settop(L, n); \
        return checked(L, f(L)); \
    }
GATE(0) GATE(1) GATE(2) GATE(3) GATE(4) GATE(5) GATE(6) GATE(7) GATE(8)
static const lua_CFunction s_gates[] = { gate_0, gate_1, gate_2, gate_3, gate_4, gate_5, gate_6, gate_7, gate_8 };

static int gate_any(lua_State *L)
{
    lua_CFunction f = (lua_CFunction)p_lua_touserdata(L, lua_upvalueindex(1));
    return checked(L, f(L));
}

/* Pushes a gate for the C# function f; fixed arity pads or drops arguments, as a Lua function would. */
EXPORT void velmor_pushgate(lua_State *L, lua_CFunction f, int arity, int dropfirst)
{
    p_lua_pushlightuserdata(L, (void *)f);
    if (!dropfirst && arity >= -1 && arity < (int)(sizeof s_gates / sizeof s_gates[0])) {
        p_lua_pushcclosure(L, arity < 0 ? gate_any : s_gates[arity], 1);
        return;
    }
    p_lua_pushinteger(L, arity);
    p_lua_pushcclosure(L, dropfirst ? gate_dropfirst : gate, 2);
}

/*
 * Gates of instance methods: the object's header (NULL when the first argument is none of the binding's) goes to
 * the C# function in the VM's block, so that C# does not cross back into C to find it. With a fixed count of at
 * most METHOD_FIXED_MAX the stack is left as it is: such a method reads its arguments at their places only, where
 * a missing one reads as none, which it takes as nil (LUA_MINSTACK slots are there to read), and its results are
 * the values it pushed on top.
 */
static inline int call_method(lua_State *L, lua_CFunction f)
{
    block_of(L)->Self = velmor_header(L, 1);
    return checked(L, f(L));
}

static int method_fixed(lua_State *L)
{
    return call_method(L, (lua_CFunction)p_lua_touserdata(L, lua_upvalueindex(1)));
}

#define METHOD_FIXED_MAX 8

/* upvalues: the C# function, the number of arguments it takes (-1: any) */
static int method_gate(lua_State *L)
{
    lua_CFunction f = (lua_CFunction)p_lua_touserdata(L, lua_upvalueindex(1));
    int arity = (int)p_lua_tointegerx(L, lua_upvalueindex(2), NULL);
    if (arity >= 0) {
        if (arity > LUA_MINSTACK && !p_lua_checkstack(L, arity)) {
            p_lua_pushfstring(L, "stack overflow");
            return raise_here(L);
        }
        p_lua_settop(L, arity);
    }
    return call_method(L, f);
}

/* Pushes the gate of an instance method (arity counts self). */
EXPORT void velmor_pushmethod(lua_State *L, lua_CFunction f, int arity)
{
    p_lua_pushlightuserdata(L, (void *)f);
    if (arity >= 1 && arity <= METHOD_FIXED_MAX) {
        p_lua_pushcclosure(L, method_fixed, 1);
        return;
    }
    p_lua_pushinteger(L, arity);
    p_lua_pushcclosure(L, method_gate, 2);
}

/*
 * The constructor of a value type whose constructor only stores its float parameters into its fields (Vector2,
 * Color): with exactly that many numbers the value is made here, with no call into C#; anything else (other
 * overloads, defaults, errors) goes to the C# constructor. upvalues: this description (a userdata), the metatable.
 */
#define FIELDS_MAX 16
typedef struct FieldwiseCtor {
    lua_CFunction fallback;
    int tag, size, n;
    int gaps; /* whether the floats leave bytes of the value unwritten (zeroed first then) */
    int offsets[FIELDS_MAX];
} FieldwiseCtor;

/* The numbers start at first (2 under __call, past the class table); the fallback gets them from 1. */
static inline int fieldwise_from(lua_State *L, int first)
{
    const FieldwiseCtor *c = p_lua_touserdata(L, lua_upvalueindex(1));
    if (p_lua_gettop(L) == c->n + first - 1) {
        float f[FIELDS_MAX];
        int isnum = 1;
        for (int i = 0; i < c->n && isnum; i++) f[i] = (float)p_lua_tonumberx(L, i + first, &isnum);
        if (isnum) {
            UserdataHeader *h = p_lua_newuserdatauv(L, sizeof(UserdataHeader) + (size_t)c->size, 0);
            h->Magic = USERDATA_MAGIC;
            h->Tag = c->tag;
            h->Id = 0;
            h->Pad = 0;
            unsigned char *bytes = (unsigned char *)(h + 1);
            if (c->gaps) memset(bytes, 0, (size_t)c->size);
            for (int i = 0; i < c->n; i++) memcpy(bytes + c->offsets[i], &f[i], sizeof(float));
            p_lua_pushvalue(L, lua_upvalueindex(2));
            p_lua_setmetatable(L, -2);
            return 1;
        }
    }
    if (first > 1) drop_first(L);
    return checked(L, c->fallback(L));
}

static int fieldwise(lua_State *L) { return fieldwise_from(L, 1); }

static int fieldwise_dropfirst(lua_State *L) { return fieldwise_from(L, 2); }

/*
 * Pushes the constructor above over the metatable on the top of the stack (which it pops); offsets[i] is where the
 * i-th parameter's float goes in the value. 0 (and nothing pushed) when the description does not fit.
 */
EXPORT int velmor_pushfieldwise(lua_State *L, lua_CFunction fallback, int tag, int size, const int *offsets, int n,
                                int dropfirst)
{
    if (n < 1 || n > FIELDS_MAX) return 0;
    for (int i = 0; i < n; i++)
        if (offsets[i] < 0 || (size_t)offsets[i] + sizeof(float) > (size_t)size) return 0;
    FieldwiseCtor *c = p_lua_newuserdatauv(L, sizeof *c, 0);
    c->fallback = fallback;
    c->tag = tag;
    c->size = size;
    c->n = n;
    c->gaps = (size_t)size != sizeof(float) * (size_t)n;
    for (int i = 0; i < n; i++)
        for (int j = 0; j < i; j++)
            if (offsets[i] == offsets[j]) c->gaps = 1;
    memcpy(c->offsets, offsets, sizeof(int) * (size_t)n);
    p_lua_rotate(L, -2, 1); /* the description, then the metatable */
    p_lua_pushcclosure(L, dropfirst ? fieldwise_dropfirst : fieldwise, 2);
    return 1;
}

static int missing(lua_State *L, int name, const char *what)
{
    const char *key = p_luaL_tolstring(L, 2, NULL);
    p_lua_pushfstring(L, "field or property '%s' %s %s", key, what, p_lua_tolstring(L, name, NULL));
    return raise_here(L);
}

/*
 * __index of instances: getters first (a property costs one table hit), then methods. Property names map to false
 * among the methods, so that a derived property hides a base method of the same name.
 * upvalues: methods, getters, the type's name and, for types whose objects get a method cache, the Lua function
 * that installs it (o, k, method).
 */
/* Metamethods of hidden metatables: Lua calls them with exactly (o, k) or (o, k, v), so they take the stack as is. */
static int index_members(lua_State *L, int cacher)
{
    p_lua_pushvalue(L, 2);
    if (p_lua_rawget(L, lua_upvalueindex(2)) == LUA_TFUNCTION) {
        block_of(L)->Self = NULL; /* the getter finds its object (or value) as its first argument */
        return call_value(L, 3);
    }
    p_lua_pushvalue(L, 2);
    if (p_lua_rawget(L, lua_upvalueindex(1)) == LUA_TFUNCTION) {
        if (cacher && p_lua_type(L, lua_upvalueindex(cacher)) == LUA_TFUNCTION) {
            p_lua_pushvalue(L, lua_upvalueindex(cacher));
            p_lua_pushvalue(L, 1);
            p_lua_pushvalue(L, 2);
            p_lua_pushvalue(L, 4);
            p_lua_callk(L, 3, 0, 0, NULL);
        }
        return 1;
    }
    return missing(L, lua_upvalueindex(3), "does not exist on");
}

static int index_instance(lua_State *L) { return index_members(L, 4); }

/* __index of lists and arrays: a number is an element (upvalue 4 reads it), anything else a member. */
static int index_list(lua_State *L)
{
    if (p_lua_type(L, 2) == LUA_TNUMBER) return call_value(L, lua_upvalueindex(4));
    return index_members(L, 0);
}

/*
 * A type's getters by the address of their interned name, filled as scripts read them: a property read is one
 * probe here and the call of the getter. Only short strings are interned (one string per content), and the getters
 * table keeps each cached name alive, so an address found here is that very name. Lua never moves its objects.
 * Its user values: the type's methods, getters and name.
 */
#define MEMBERS_SLOTS 64
#define SHORT_STRING_MAX 40
#define LUA_TSTRING 4
typedef struct Members {
    const void *key[MEMBERS_SLOTS];
    lua_CFunction getter[MEMBERS_SLOTS];
} Members;

static inline unsigned slot_of(const void *key)
{
    uintptr_t a = (uintptr_t)key;
    return (unsigned)((a >> 4) ^ (a >> 11)) & (MEMBERS_SLOTS - 1);
}

static lua_CFunction cached_getter(const Members *m, const void *key)
{
    for (unsigned i = slot_of(key), n = 0; n < MEMBERS_SLOTS; i = (i + 1) & (MEMBERS_SLOTS - 1), n++) {
        if (m->key[i] == key) return m->getter[i];
        if (!m->key[i]) return NULL;
    }
    return NULL;
}

/* a full table takes no more: later names go the slow way */
static void cache_getter(Members *m, const void *key, lua_CFunction f)
{
    for (unsigned i = slot_of(key), n = 0; n < MEMBERS_SLOTS; i = (i + 1) & (MEMBERS_SLOTS - 1), n++) {
        if (!m->key[i] || m->key[i] == key) {
            m->key[i] = key;
            m->getter[i] = f;
            return;
        }
    }
}

/* Pushes a type's member cache over its methods, getters and name (popped from the top of the stack). */
EXPORT void *velmor_pushmembers(lua_State *L)
{
    Members *m = p_lua_newuserdatauv(L, sizeof *m, 3);
    memset(m, 0, sizeof *m);
    p_lua_rotate(L, -4, 1);
    for (int i = 3; i >= 1; i--) p_lua_setiuservalue(L, -1 - i, i); /* name, getters, methods (top first) */
    return m;
}

/* Forgets what the cache holds, when the type's tables change. */
EXPORT void velmor_clearmembers(void *members) { memset(members, 0, sizeof(Members)); }

/*
 * __index of objects' method caches (each a table of the methods its object has used, the object under the type's
 * member cache as a light userdata key): properties miss that table and come here. One closure per type, shared
 * by every object's cache, so a cached object costs one table. upvalues: the type's member cache.
 */
static int index_cached(lua_State *L)
{
    Members *m = p_lua_touserdata(L, lua_upvalueindex(1));
    void *self = NULL;
    if (p_lua_type(L, 1) == LUA_TTABLE) {
        p_lua_rawgetp(L, 1, m);
        self = p_lua_touserdata(L, -1);
        p_lua_settop(L, -2);
    }
    if (self && p_lua_type(L, 2) == LUA_TSTRING) {
        lua_CFunction g = cached_getter(m, p_lua_topointer(L, 2));
        if (g) {
            block_of(L)->Self = self;
            return checked(L, g(L));
        }
    }
    p_lua_settop(L, 2);
    p_lua_getiuservalue(L, lua_upvalueindex(1), 3); /* the name, at 3 */
    if (!self) return missing(L, 3, "does not exist on");
    p_lua_getiuservalue(L, lua_upvalueindex(1), 2);
    p_lua_pushvalue(L, 2);
    if (p_lua_rawget(L, 4) == LUA_TFUNCTION) {
        size_t len;
        if (p_lua_type(L, 2) == LUA_TSTRING && (p_lua_tolstring(L, 2, &len), len <= SHORT_STRING_MAX))
            cache_getter(m, p_lua_topointer(L, 2), p_lua_tocfunction(L, -1));
        block_of(L)->Self = self;
        return call_value(L, 5);
    }
    p_lua_getiuservalue(L, lua_upvalueindex(1), 1);
    p_lua_pushvalue(L, 2);
    if (p_lua_rawget(L, -2) == LUA_TFUNCTION) {
        p_lua_pushvalue(L, 2);
        p_lua_pushvalue(L, -2);
        p_lua_rawset(L, 1);
        return 1;
    }
    return missing(L, 3, "does not exist on");
}

/*
 * The setter of an object's value-type property (a userdata among the setters): given a value of that type, its
 * bytes go to the C# setter in place, with the object's handle id, in one call. Anything else takes the plain
 * setter, which reads the stack and raises what it raises.
 */
typedef struct ValueSetter {
    lua_CFunction plain;
    int (*direct)(lua_State *L, int id, void *value);
    int tag;
} ValueSetter;

/* __newindex of instances: (o, k, v) reaches the setter as (o, v). upvalues: setters, the type's name */
static int newindex_instance(lua_State *L)
{
    p_lua_pushvalue(L, 2);
    int t = p_lua_rawget(L, lua_upvalueindex(1));
    if (t == LUA_TUSERDATA) {
        const ValueSetter *s = p_lua_touserdata(L, -1);
        UserdataHeader *o = header_at(L, 1), *v = header_at(L, 3);
        if (o && o->Tag == 0 && v && v->Tag == s->tag) {
            checked(L, s->direct(L, o->Id, v + 1));
            return 0;
        }
    }
    if (t == LUA_TFUNCTION || t == LUA_TUSERDATA) {
        p_lua_rotate(L, 2, -1); /* o, v, setter, k */
        p_lua_settop(L, -2);
        if (t == LUA_TUSERDATA) checked(L, ((const ValueSetter *)p_lua_touserdata(L, 3))->plain(L));
        else call_value(L, 3);
        return 0;
    }
    return missing(L, lua_upvalueindex(2), "cannot be set on");
}

/* __newindex of lists and arrays: a number is an element (upvalue 3 writes it, taking o, k, v). */
static int newindex_list(lua_State *L)
{
    if (p_lua_type(L, 2) == LUA_TNUMBER) {
        call_value(L, lua_upvalueindex(3));
        return 0;
    }
    return newindex_instance(L);
}

/* __index of class tables: statics, then static getters (marked false among the statics).
 * upvalues: statics, getters, name */
static int index_static(lua_State *L)
{
    p_lua_settop(L, 2);
    p_lua_pushvalue(L, 2);
    int t = p_lua_rawget(L, lua_upvalueindex(1));
    if (t != LUA_TNIL && p_lua_toboolean(L, -1)) return 1;
    if (t != LUA_TNIL) {
        p_lua_pushvalue(L, 2);
        if (p_lua_rawget(L, lua_upvalueindex(2)) == LUA_TFUNCTION) return call_value(L, 4);
    }
    return missing(L, lua_upvalueindex(3), "does not exist on");
}

/* __newindex of class tables: the setter gets (nil, v). upvalues: setters, name */
static int newindex_static(lua_State *L)
{
    p_lua_settop(L, 3);
    p_lua_pushvalue(L, 2);
    if (p_lua_rawget(L, lua_upvalueindex(1)) == LUA_TFUNCTION) {
        p_lua_pushnil(L);
        p_lua_copy(L, -1, 1);
        p_lua_settop(L, -2);
        p_lua_rotate(L, 2, -1);
        p_lua_settop(L, -2);
        call_value(L, 3);
        return 0;
    }
    return missing(L, lua_upvalueindex(2), "cannot be set on");
}

/* Pops nothing, pushes the setter above for a value of the given tag (see LuaClassBuilder.ValueSetter). */
EXPORT void velmor_pushvaluesetter(lua_State *L, lua_CFunction plain, int (*direct)(lua_State *, int, void *), int tag)
{
    ValueSetter *s = p_lua_newuserdatauv(L, sizeof *s, 0);
    s->plain = plain;
    s->direct = direct;
    s->tag = tag;
}

/*
 * kind 0: instance __index, 1: method caches' __index, 2: instance __newindex, 3: class __index,
 * 4: class __newindex, 5: list __index, 6: list __newindex
 */
EXPORT void velmor_pushmeta(lua_State *L, int kind, int nup)
{
    static const lua_CFunction fns[] = {
        index_instance, index_cached, newindex_instance, index_static, newindex_static, index_list, newindex_list,
    };
    p_lua_pushcclosure(L, fns[kind], nup);
}
