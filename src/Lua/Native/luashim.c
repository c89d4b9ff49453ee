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

#define FIRST_UPVALUE (-10002 - 1)

int velmora_lua_trampoline(lua_State *L)
{
    host_function f = (host_function)lua_touserdata(L, FIRST_UPVALUE);
    int n = f(L);
    if (n < 0)
        return lua_error(L);
    return n;
}
