using Tether;
using Velko;

namespace Corvane;

/// <summary>
/// The luacheck configuration of the script surface, read off a VM built as the hall's is (binding
/// table, native modules, base script): every global scripts can reach with the fields of its
/// namespaces and libraries, so an unknown global or a misspelt class is a warning. Bound classes and
/// value types list their static members (methods, static properties and fields, nested types, a base
/// class's statics), so a misspelt static member is a warning too; what a static property returns, and
/// every instance member, is the editor stub's business (any member there). The hall's own globals are
/// the ones its files define at their top level; script test files also see the script test runner's globals,
/// <c>host</c> and <c>assert</c> with exactly their helpers.
/// </summary>
public static class LintConfig
{
    /// <summary>Globals the script test runner adds for "*_spec" files.</summary>
    public static readonly string[] SpecGlobals = ["describe", "it", "setup", "teardown", "before_each", "after_each"];

    private const string Dumper = """
        local skip = { _G = true, _VERSION = true, package = true }
        local ident = "^[%a_][%w_]*$"
        local function key(k)
          if k:match(ident) then return k end
          return string.format("[%q]", k)
        end
        local function sorted(t)
          local keys = {}
          for k in pairs(t) do if type(k) == "string" then keys[#keys + 1] = k end end
          table.sort(keys)
          return keys
        end
        local ANY = "{ other_fields = true, read_only = false }"
        -- A class's statics: its own keys, and those its metatable's __index/__newindex reach: an
        -- __index table (a value type's methods), the tables a closure keeps (a bound class's static
        -- getters and setters, a value type's lazy constants) and a base class's statics.
        local function statics(v, acc, seen)
          if seen[v] then return acc end
          seen[v] = true
          for k, x in pairs(v) do if type(k) == "string" and acc[k] == nil then acc[k] = { x } end end
          local mt = getmetatable(v)
          if type(mt) ~= "table" then return acc end
          for _, field in ipairs({ "__index", "__newindex" }) do
            local h = rawget(mt, field)
            if type(h) == "table" and h ~= v then
              statics(h, acc, seen)
            elseif type(h) == "function" then
              for i = 1, 8 do
                local name, up = debug.getupvalue(h, i)
                if name == nil then break end
                if type(up) == "table" then
                  if name == "base" then
                    statics(up, acc, seen)
                  else
                    for k in pairs(up) do if type(k) == "string" and acc[k] == nil then acc[k] = "computed" end end
                  end
                end
              end
            end
          end
          return acc
        end
        local out = {}
        local function emit(v, indent, depth, seen)
          if type(v) == "userdata" or (type(v) == "table" and (seen[v] or depth > 5)) then
            out[#out + 1] = ANY
            return
          end
          if type(v) ~= "table" then
            out[#out + 1] = "{}"
            return
          end
          seen[v] = true
          local keys = getmetatable(v) ~= nil and statics(v, {}, {}) or nil
          -- Scripts may set fields on a class (a static setter, or a hook the client calls).
          out[#out + 1] = keys and "{ read_only = false, fields = {\n" or "{ fields = {\n"
          local names = {}
          if keys then for k in pairs(keys) do names[#names + 1] = k end table.sort(names) else names = sorted(v) end
          for _, k in ipairs(names) do
            out[#out + 1] = indent .. "  " .. key(k) .. " = "
            if keys and keys[k] == "computed" then
              out[#out + 1] = ANY
            else
              emit(keys and keys[k][1] or v[k], indent .. "  ", depth + 1, seen)
            end
            out[#out + 1] = ",\n"
          end
          out[#out + 1] = indent .. "} }"
          seen[v] = nil
        end
        -- Every global but the skipped ones, or only the names given (the script test runner's).
        return function(names)
          local only
          if names ~= nil then
            only = {}
            for n in names:gmatch("%S+") do only[n] = true end
          end
          out = {}
          for _, k in ipairs(sorted(_G)) do
            if (only == nil and not skip[k]) or (only ~= nil and only[k]) then
              out[#out + 1] = "  " .. key(k) .. " = "
              emit(_G[k], "  ", 1, {})
              out[#out + 1] = ",\n"
            end
          end
          return table.concat(out)
        end
        """;

    /// <summary>The configuration text for a VM whose scripts have not run yet (its globals are the surface).</summary>
    public static string Build(LuaState vm)
    {
        using var dump = (LuaFunction)vm.DoString(Dumper, "=[lint config]")[0]!;
        string globals = (string)dump.Call(new object?[] { null })[0]!;
        // The runner's helpers as a script test file sees them: it defines them when it is given a file.
        using (var runner = (LuaFunction)vm.DoString(ScriptTestRunner.RunnerSource, "=[script test runner]")[0]!)
            runner.Call(new object?[] { "", "lint" });
        string helpers = (string)dump.Call(new object?[] { "host assert" })[0]!;
        string testGlobals = string.Join(", ", SpecGlobals.Select(g => "\"" + g + "\""));
        return $$"""
            -- luacheck configuration of the hall's scripts, written from the script surface (./corvane lint); do not edit.
            std = "luajit"
            -- The hall's own globals are the ones its files define at their top level (Main, OnReload, tables named after scene objects).
            allow_defined_top = true
            globals = { "Main", "OnReload" }
            -- The client calls the hall's globals (Main, OnReload, Lobby.Awake): unused in the scripts is expected.
            ignore = { "131" } -- unused global variable
            max_line_length = 160
            read_globals = {
            {{globals}}}
            local scriptTests = {
              read_globals = { {{testGlobals}},
            {{helpers}}  },
            }
            files["**/*_spec.txt"] = scriptTests
            files["**/*_spec.lua"] = scriptTests
            """ + "\n";
    }

    /// <summary>
    /// Builds the hall's VM on a headless player (the loader, the native modules, the binding table,
    /// the waits, the base script) and returns its configuration. Main thread; no player may be running.
    /// </summary>
    public static string ForScriptSurface()
    {
        using var player = new Velko.Player(new PlayerOptions());
        var manager = new GameObject("GameManager").AddComponent<LuaManager>();
        LuaState vm = manager.State!;
        // The base scripts straight from the binding layer: no asset system is needed to read the surface.
        vm.FileProvider = null;
        vm.Start();
        return Build(vm);
    }
}
