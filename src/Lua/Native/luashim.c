/* Error trampoline for host functions, and registration in bulk.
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

/* Registration in bulk: the entries that the binder gathered for the open table, applied in
 * their order with the same raw operations as one by one, so the tables come out the same.
 * The stack holds (class table, metatable) or (module table) on top. A host function goes in as
 * the trampoline closure over its address. */

extern void lua_pushlstring(lua_State *L, const char *s, unsigned long len);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_pushcclosure(lua_State *L, int (*fn)(lua_State *L), int n);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_settop(lua_State *L, int idx);

enum { REG_TABLE = 0, REG_CLASS = 1, REG_GETTER = 2, REG_SETTER = 3 };

typedef struct
{
    int kind;
    int name_offset;
    int name_length;
    int unused;
    void *function;
} velmora_reg_entry;

static void push_host_function(lua_State *L, void *function)
{
    lua_pushlightuserdata(L, function);
    lua_pushcclosure(L, velmora_lua_trampoline, 1);
}

void velmora_lua_register(lua_State *L, const velmora_reg_entry *entries, int count, const char *names)
{
    for (int i = 0; i < count; i++)
    {
        const velmora_reg_entry *e = &entries[i];
        const char *name = names + e->name_offset;
        switch (e->kind)
        {
        case REG_CLASS: /* metatable and class table: mt[name] = f, ct[name] = f */
            lua_pushlstring(L, name, (unsigned long)e->name_length);
            push_host_function(L, e->function);
            lua_pushvalue(L, -2);
            lua_pushvalue(L, -2);
            lua_rawset(L, -5);
            lua_rawset(L, -4);
            break;
        case REG_GETTER:
        case REG_SETTER: /* the open table's accessor table gets name = f */
            lua_pushlstring(L, e->kind == REG_GETTER ? ".get" : ".set", 4);
            lua_rawget(L, -2);
            lua_pushlstring(L, name, (unsigned long)e->name_length);
            push_host_function(L, e->function);
            lua_rawset(L, -3);
            lua_settop(L, -2);
            break;
        default: /* the open table alone */
            lua_pushlstring(L, name, (unsigned long)e->name_length);
            push_host_function(L, e->function);
            lua_rawset(L, -3);
            break;
        }
    }
}
