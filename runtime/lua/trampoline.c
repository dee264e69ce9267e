/*
 * The native half of the script binding: the trampoline every host function is pushed as, and
 * the member lookup of host values and classes.
 *
 * Lua raises errors with longjmp, which must never cross managed frames, so host code never
 * raises itself: it returns -1 with the error message on top of the stack (or -2 for an error to
 * pass on as it is), and these frames, native and entered after the host code has returned, raise
 * it with the script's position in front.
 *
 * The lookup runs here so that finding a method costs no call into the host: only a getter or a
 * setter does.
 *
 * Built by the runtime's project with the system C compiler. It takes the lua_* symbols from the
 * Lua library the process loaded with global visibility, so it declares the few it uses itself.
 */
typedef struct lua_State lua_State;
typedef int (*host_function)(lua_State *L);

extern void *lua_touserdata(lua_State *L, int idx);
extern int lua_error(lua_State *L);
extern void lua_rotate(lua_State *L, int idx, int n);
extern void lua_concat(lua_State *L, int n);
extern int lua_type(lua_State *L, int idx);
extern const char *lua_typename(lua_State *L, int tp);
extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern int lua_rawget(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, unsigned long *len);
extern const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
extern void luaL_where(lua_State *L, int lvl);

/* LUA_REGISTRYINDEX is -LUAI_MAXSTACK - 1000 with the default LUAI_MAXSTACK of 1000000. */
#define UPVALUE(i) (-1001000 - (i))
#define LUA_TNIL 0
#define LUA_TLIGHTUSERDATA 2
#define LUA_TSTRING 4

/* Raises what a host function returned: the message on top, told where the script called. */
static int raise(lua_State *L, int n)
{
    if (n == -1 && lua_type(L, -1) == LUA_TSTRING) {
        luaL_where(L, 1);
        lua_rotate(L, -2, 1);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

/* Upvalue 1: the host function, as light userdata. */
int shell_host_trampoline(lua_State *L)
{
    host_function fn = (host_function)lua_touserdata(L, UPVALUE(1));
    int n = fn(L);
    return n >= 0 ? n : raise(L, n);
}

/*
 * __index of host values and class tables, called with (object, key). Upvalue 1: the members,
 * read raw: name -> method, constant or nested class, or a getter as light userdata of a host
 * function that pushes the value of the object at 1. Anything else is nil.
 */
int shell_host_index(lua_State *L)
{
    lua_pushvalue(L, 2);
    if (lua_rawget(L, UPVALUE(1)) == LUA_TLIGHTUSERDATA) {
        host_function get = (host_function)lua_touserdata(L, -1);
        lua_settop(L, 2);
        int n = get(L);
        return n >= 0 ? n : raise(L, n);
    }
    return 1;
}

/*
 * __newindex, called with (object, key, value). Upvalue 1: the setters (name -> light userdata of
 * a host function that assigns the value at 3); upvalue 2: the class's name, for the error that
 * any other key is.
 */
int shell_host_newindex(lua_State *L)
{
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    if (lua_rawget(L, UPVALUE(1)) == LUA_TLIGHTUSERDATA) {
        host_function set = (host_function)lua_touserdata(L, -1);
        lua_settop(L, 3);
        int n = set(L);
        return n >= 0 ? 0 : raise(L, n);
    }
    const char *key = lua_type(L, 2) == LUA_TSTRING ? lua_tolstring(L, 2, 0) : lua_typename(L, lua_type(L, 2));
    luaL_where(L, 1);
    lua_pushfstring(L, "'%s' is not a writable member of %s", key, lua_tolstring(L, UPVALUE(2), 0));
    lua_concat(L, 2);
    return lua_error(L);
}
