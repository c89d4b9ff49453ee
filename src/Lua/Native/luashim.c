/* Error trampoline for host functions.
 *
 * Managed host functions must never raise a Lua error themselves: the unwinder cannot cross
 * managed frames. Each host function is pushed as this C closure with the function's address as
 * upvalue 1. The host function returns its result count, or -1 after pushing an error message;
 * the error is then raised here, after the managed frame has returned.
 *
 * Built without the LuaJIT headers: the few symbols are declared below and resolve at load time
 * against the LuaJIT library, which the runtime opens with global symbol visibility first. */

typedef struct lua_State lua_State;
typedef int (*host_function)(lua_State *L);

extern void *lua_touserdata(lua_State *L, int idx);
extern int lua_error(lua_State *L);
extern int lua_checkstack(lua_State *L, int extra);
extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_pushnumber(lua_State *L, double n);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);

#define REGISTRY (-10000)
#define FIRST_UPVALUE (-10002 - 1)

int velmora_lua_trampoline(lua_State *L)
{
    host_function f = (host_function)lua_touserdata(L, FIRST_UPVALUE);
    int n = f(L);
    if (n < 0)
        return lua_error(L);
    return n;
}

/* The common callback: a protected call of a registry function with two numbers and no results,
 * under the registry error handler, in one native call. On success the stack is back at its
 * height before the call. On a Lua error the handler and the error value stay on top for the
 * caller to read and pop (two slots). -1: the stack cannot grow, nothing was pushed. */
int velmora_lua_call2(lua_State *L, int handler, int function, double a, double b)
{
    int base, status;
    if (!lua_checkstack(L, 4))
        return -1;
    lua_rawgeti(L, REGISTRY, handler);
    base = lua_gettop(L);
    lua_rawgeti(L, REGISTRY, function);
    lua_pushnumber(L, a);
    lua_pushnumber(L, b);
    status = lua_pcall(L, 2, 0, base);
    if (status == 0)
        lua_settop(L, base - 1);
    return status;
}
