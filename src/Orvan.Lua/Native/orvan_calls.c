/*
 * The native side of calls from Lua into C#: C closures that call a C# function and, when it reports failure,
 * raise the Lua error here, after the C# frame has returned. A Lua error is a longjmp, and this way it only ever
 * crosses C and Lua frames.
 *
 * Nothing links against a Lua library: the host passes the Lua API functions it got from the runtime it runs on
 * (orvan_calls_init), so these closures call exactly that runtime. The host pushes the orvan_call_* and
 * orvan_object_index functions as C closures.
 *
 * A C# function follows the host's failure rule: it returns its result count, or 2 with the failure marker (a
 * light userdata) and the message on top.
 */
#include <stddef.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef long long lua_Integer;

#define REGISTRY_INDEX (-1000000 - 1000)
#define UPVALUE(i) (REGISTRY_INDEX - (i))
#define TYPE_NIL 0
#define TYPE_LIGHTUSERDATA 2

#define EXPORT __attribute__((visibility("default")))

/* The Lua API functions used here, in the order the host fills them in. */
struct lua_api {
    int (*gettop)(lua_State *L);
    void (*settop)(lua_State *L, int idx);
    int (*type)(lua_State *L, int idx);
    void *(*touserdata)(lua_State *L, int idx);
    lua_Integer (*tointegerx)(lua_State *L, int idx, int *isnum);
    void (*pushvalue)(lua_State *L, int idx);
    void (*rotate)(lua_State *L, int idx, int n);
    int (*gettable)(lua_State *L, int idx);
    int (*rawget)(lua_State *L, int idx);
    lua_CFunction (*tocfunction)(lua_State *L, int idx);
    void (*concat)(lua_State *L, int n);
    void (*where)(lua_State *L, int level);
    int (*error)(lua_State *L);
};

static struct lua_api api;
static void *failure_marker;

/* Takes the API table (its size checked against this build's) and the failure marker; 1 when ready. */
EXPORT int orvan_calls_init(const struct lua_api *functions, size_t size, void *marker)
{
    if (functions == NULL || size != sizeof(struct lua_api)) return 0;
    const void *const *p = (const void *const *)functions;
    for (size_t i = 0; i < sizeof(struct lua_api) / sizeof(void *); i++)
        if (p[i] == NULL) return 0;
    api = *functions;
    failure_marker = marker;
    return 1;
}

static int failed(lua_State *L, int n)
{
    /* A failure returns exactly 2; the marker cannot be made by scripts. */
    return n == 2 && api.type(L, -2) == TYPE_LIGHTUSERDATA && api.touserdata(L, -2) == failure_marker;
}

/* Raises the message on top as error(message, 2) would from a Lua wrapper: prefixed by the caller's line. */
static int raise_failure(lua_State *L)
{
    api.where(L, 1);
    api.rotate(L, -2, 1);
    api.concat(L, 2);
    return api.error(L);
}

/* Any number of arguments. Upvalue 1: the C# function. */
EXPORT int orvan_call_any(lua_State *L)
{
    lua_CFunction f = (lua_CFunction)api.touserdata(L, UPVALUE(1));
    int n = f(L);
    if (failed(L, n)) return raise_failure(L);
    return n;
}

/* A fixed parameter list: the function sees exactly that many arguments, nil for missing ones.
 * Upvalue 1: the C# function; upvalue 2: the parameter count. */
EXPORT int orvan_call_fixed(lua_State *L)
{
    int arity = (int)api.tointegerx(L, UPVALUE(2), NULL);
    if (api.gettop(L) != arity) api.settop(L, arity);
    lua_CFunction f = (lua_CFunction)api.touserdata(L, UPVALUE(1));
    int n = f(L);
    if (failed(L, n)) return raise_failure(L);
    return n;
}

/* Calls the getter on top with the object alone on the stack and passes its result on (or raises its failure). */
static int run_getter(lua_State *L)
{
    lua_CFunction g = api.tocfunction(L, -1);
    api.settop(L, 1);
    if (g == NULL) return 0;
    int n = g(L);
    if (failed(L, n)) return raise_failure(L);
    return n;
}

/* An object type's __index (o, k): a method by name, else a property read, else nil. Upvalue 1: the methods
 * table, 2: the getters table. Each holds its bases' members as copies and falls back to its base type's table
 * through its own metatable; the raw reads come first, so a property read does not walk the chain of methods. */
EXPORT int orvan_object_index(lua_State *L)
{
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(1)) != TYPE_NIL) return 1;
    api.settop(L, 2);
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(2)) != TYPE_NIL) return run_getter(L);
    /* Not among the copies: a base may have gained the member after this type was made. */
    api.settop(L, 2);
    api.pushvalue(L, 2);
    if (api.gettable(L, UPVALUE(1)) != TYPE_NIL) return 1;
    api.settop(L, 2);
    if (api.gettable(L, UPVALUE(2)) == TYPE_NIL) return 1;
    return run_getter(L);
}
