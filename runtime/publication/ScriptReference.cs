/*
 * Joins a fixed prose guide with the class listing held by ScriptDeclarations into one Markdown
 * text. The two halves age differently: the listing comes from the same ScriptDeclarations class
 * whose All list LuaStateContents publishes into each Lua state, while the guide is plain text
 * that nothing here checks against the binding. Only the string is built here; writing it to disk
 * or comparing it with a saved copy is up to the caller.
 */
namespace Zarvik.Runtime.Publication;

/// <summary>The reference of everything scripts reach (docs/script-reference.md): how values cross, then every
/// published class with its members, as the declarations give them.</summary>
public static class ScriptReference
{
    /// <summary>
    /// The rules below restate by hand what the binding does, so a change there needs the matching
    /// sentence changed here. For example, the nil for a destroyed engine object comes from
    /// BindingState.PushObject, and the equality of two record copies from BindingState.Equal,
    /// which compares by value only when the host object is a value type. Being a raw literal
    /// without interpolation, it keeps quotes, braces and backslashes as typed, and the indentation
    /// of the closing quotes is cut from each line. The blank line before those quotes matters: it
    /// makes the text end in a line break after the last heading.
    /// </summary>
    public const string Header = """
        # Script reference

        Everything a Lua script reaches of the host, under the root table `CS`. This file is written from
        the publication declarations (runtime/publication/); a test fails when it is stale, and
        `SCRIPT_REFERENCE=write dotnet test tests/Tests.csproj --filter ScriptReference` writes it again.

        ## How values cross

        - Text is UTF-8 both ways. A `bytes` member takes and gives a Lua string, binary-safe (zeros included).
        - Integers (`int`, `long`, `ulong`, ...) arrive as Lua integers. A parameter of an integer type takes only a
          number with an exact integer representation in its range: `1.5`, `0/0` and `2^40` for an `int` are errors.
        - `boolean` takes only `true` or `false`; `string` only strings (a number is not taken as text).
        - An enumeration is reachable by name under its class (`CS.Zarvik.Runtime.AssetManager.AssetLoadMode.AssetBundle`)
          and crosses as its integer value; a number that is not one of its values is an error and the member keeps its value.
        - Records (structs: `System.Numerics.Vector3`, `Engine.Color`, `Zarvik.Runtime.Updater.Manifest`, ...) are copies:
          changing a record read from a member does not change the member. Two copies compare equal with `==` when their values are.
        - Every other host object is one Lua value while it lives (the same userdata every time, so `==` holds);
          `tostring` names its class (and an engine object's name). Every engine object has `IsNull()`; a destroyed
          engine object reads as nil wherever the host hands it out, and its methods refuse to run.
        - Arrays and lists: a Lua sequence (`{ 'a', 'b' }`) is taken wherever the host takes an array or a `List`;
          host arrays and lists read `.Length` / `.Count`, index from 0 (`a[0]`), assign elements, and iterate
          with `pairs` (index from 0, element). Maps read by key (`m["name"]`), have `.Count`, `ContainsKey`, `Add`,
          `Remove`, `Clear`, `Keys`, `Values`, and iterate with `pairs`.
        - `function` members take a Lua function; the host calls it on the main thread. Reading such a member gives
          back the same Lua function. Events take `:Add(f)` and `:Remove(f)`.
        - A Lua table stands for a script object (`Zarvik.Runtime.LuaMonoBehaviour.ILuaWrapper`): host calls become
          calls of the table's functions of the same name, with the table first.
        - `class` parameters (such as `AddComponent`) take a class under `CS` or `CS.typeof(class)`.

        ## Calls and errors

        - Static members are reached on the class (`CS.Zarvik.Runtime.FileUtils.GetMD5(path)`), instance members on an
          object with `:` (`obj:Method()`). Reading a member nobody published gives nil; assigning one is an error
          naming the class and the member.
        - Overloads: of the methods of one name, those that take as many arguments as the call gives (trailing nils
          beyond the required ones do not count) are tried fewest parameters first, then in the order the class
          declares them; the first whose parameters all fit the Lua types of the arguments runs (numbers for number
          and enumeration parameters, integers for integer ones, strings, booleans, functions, tables for arrays,
          lists and script objects, objects of the parameter's class). When none fits, the first that takes as many
          arguments runs and its argument check names what is wrong.
        - A wrong argument is an error worded as Lua words its own: "bad argument #2 to 'GetSpecifyFilesInFolder'
          (string[] expected, got number)". A host failure is a Lua error whose value is the failure's message as a
          string (with its type in front where it is not an ordinary failure), positioned at the script's line; it can
          be caught with `pcall`, and the state goes on working.

        ## Classes

        """;

    /// <summary>
    /// Concatenates anew on each read and puts no separator between the halves. The line break that
    /// ends Header is what starts the listing on a line of its own; without it the first class
    /// would run on in the "## Classes" heading.
    /// </summary>
    public static string Document => Header + ScriptBinding.Runtime.ScriptDeclarations.Reference;
}
