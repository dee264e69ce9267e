/*
 * The one C function every host function of the shell is pushed as. Lua raises errors with
 * longjmp, which must never cross managed frames, so host code never raises itself: it returns
 * a negative count with the error message on top of the stack, and this frame, native and
 * entered after the host code has returned, raises it with the caller's position in front.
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
extern void luaL_where(lua_State *L, int lvl);

/* LUA_REGISTRYINDEX is -LUAI_MAXSTACK - 1000 with the default LUAI_MAXSTACK of 1000000. */
#define UPVALUE(i) (-1001000 - (i))
#define LUA_TSTRING 4

int shell_host_trampoline(lua_State *L)
{
    host_function fn = (host_function)lua_touserdata(L, UPVALUE(1));
    int n = fn(L);
    if (n >= 0) return n;
    /* -1: a host failure, told where the script called; -2: an error passed on as it is. */
    if (n == -1 && lua_type(L, -1) == LUA_TSTRING) {
        luaL_where(L, 1);
        lua_rotate(L, -2, 1);
        lua_concat(L, 2);
    }
    return lua_error(L);
}
