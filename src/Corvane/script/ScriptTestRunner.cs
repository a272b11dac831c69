/*
 * Turns a list of script test files into printed failures and a pair of totals. FindSpecs picks
 * candidates with IsSpec, Run walks whatever list it is given, and RunFile opens a new session per
 * file and hands the file's text to a Lua runner held in RunnerSource. That runner defines the
 * test globals, compiles and runs the file to collect its tests, executes them, and returns two
 * counts and a report, which Run adds up and writes. The Lua side drives the host through
 * ScriptTestHost, so that class must be bound in the session's VM before the runner is loaded.
 */
using Tether;
using Velko.Assets;

namespace Corvane;

/// <summary>
/// Runs the hall's script test files ("*_spec.txt", "*_spec.lua") one by one, each in a fresh host
/// (<see cref="ScriptTestSession"/>): <c>describe</c>, <c>it</c>, <c>setup</c>, <c>teardown</c>, <c>before_each</c>, <c>after_each</c>,
/// <c>assert.*</c> and the <c>host</c> helpers are globals there. Prints each failure with its script test file
/// and line, then "N passed, N failed". Main thread.
/// </summary>
public sealed class ScriptTestRunner
{
    /// <summary>A fresh, not yet initialised asset system reading the hall, one per script test file.</summary>
    public required Func<AssetSystem> Assets { get; init; }

    /// <summary>Where failures and the closing line go.</summary>
    public TextWriter Output { get; init; } = Console.Out;

    /// <summary>Every script test file below <paramref name="folder"/>, in path order.</summary>
    public static string[] FindSpecs(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(IsSpec)
            .Where(f => !Path.GetRelativePath(folder, f).Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>Whether a file name is a script test's: "x_spec.txt" or "x_spec.lua".</summary>
    public static bool IsSpec(string path)
    {
        // Only the last path segment is judged, so a folder name cannot make its contents match:
        // "a_spec.txt/notes.md" is reduced to "notes.md" and refused.
        string name = Path.GetFileName(path);
        // The ordinal comparison makes the suffix case-sensitive on every platform:
        // "Lobby_spec.txt" matches, "Lobby_SPEC.txt" does not.
        return name.EndsWith("_spec.txt", StringComparison.Ordinal) || name.EndsWith("_spec.lua", StringComparison.Ordinal);
    }

    /// <summary>Runs the script tests (paths as they should appear in the output); the counts over all of them.</summary>
    public (int Passed, int Failed) Run(IEnumerable<string> specFiles)
    {
        // The file count is kept apart from the totals because a file that declares no tests
        // returns 0 and 0, which must not be mistaken for an empty list.
        int passed = 0, failed = 0, files = 0;
        // The sequence is enumerated once, and each file finishes before the next starts. Files
        // cannot run side by side, because ScriptTestHost keeps its current session and the taken
        // sounds in static members.
        foreach (string testFile in specFiles)
        {
            files++;
            (int p, int f, string report) = RunFile(testFile);
            // A test is counted as passed only when its setup, its before_each hooks, its body and
            // its after_each hooks all ran without an error.
            passed += p;
            // Failed teardown functions are counted here too, so the two totals need not add up to
            // the number of tests. With three tests, one of them failing, and one failing
            // teardown, the file adds 2 to passed and 2 to failed.
            failed += f;
            // The report is empty when nothing failed, so a passing file prints nothing of its
            // own. Each entry already ends with a line feed, hence Write and not WriteLine.
            // Writing inside the loop shows a file's failures before the next file starts.
            if (report.Length > 0)
                Output.Write(report);
        }
        // An empty list is not an error: this line is followed by "0 passed, 0 failed", and the
        // caller gets (0, 0).
        if (files == 0)
            Output.WriteLine("no script test files (*_spec.txt, *_spec.lua) found");
        Output.WriteLine($"{passed} passed, {failed} failed");
        return (passed, failed);
    }

    /// <summary>
    /// Ordinary test failures come back as data, because the Lua runner wraps the chunk, each test
    /// and each hook in xpcall. Exceptions are left for cases where the run itself breaks down, and
    /// those listed in the catch become one failure, so the remaining files still run.
    /// </summary>
    private (int Passed, int Failed, string Report) RunFile(string testFile)
    {
        // Computed before the try so that the catch can name the file too. The runner also uses it
        // as the chunk name: it puts "@" in front and compares the result with the source of each
        // stack frame to find the failing line, so the text compiled and the name passed must
        // belong to the same file.
        string name = ScriptLocation.OfFile(testFile);
        try
        {
            // Creating the session inside the try turns a listed exception during host start into
            // a failure of this file alone. The function reference declared below is disposed
            // first and the session after it, so the reference is released while its VM still
            // exists.
            using var session = new ScriptTestSession(Assets);
            LuaState vm = session.Lua.State!;
            using LuaFunction run = (LuaFunction)vm.DoString(RunnerSource, "=[script test runner]")[0]!;
            // The file is read inside the try, so a missing one is reported as a failure. A syntax
            // error does not throw: loadstring returns it and the runner answers 0, 1 and a
            // message. For a test in a nested describe the order is outer setup, inner setup,
            // outer before_each, inner before_each, the test, inner after_each, outer after_each.
            // Setup runs once per scope, even if it fails, and teardown waits until all the file's
            // tests are done, with the scope readied last going first.
            object?[] r = run.Call(new object?[] { File.ReadAllText(testFile), name });
            // Lua numbers arrive as boxed doubles, and a box can only be opened as its exact type,
            // so each count is cast to double before int. The positions must match every return of
            // the runner: passed, failed, report.
            return ((int)(double)r[0]!, (int)(double)r[1]!, (string)r[2]!);
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException or TimeoutException or IOException)
        {
            // Counts from tests that had already run are lost here, since the runner hands them
            // over only at its end: a file whose run breaks off after five good tests still gives
            // 0 passed, 1 failed. The trailing line feed keeps this report in the form Run writes
            // out. Exception types not listed above go on to the caller and end the whole run.
            return (0, 1, $"FAIL {name}: the script test file could not run: {e.Message}\n");
        }
    }

    // Collects the tests of one file, then runs them in order; a failure names the innermost line of the script test file on the stack.
    internal const string RunnerSource = """
        return function(source, chunkname)
          local H = ScriptTestHost
          local traceback, getinfo, concat, format = debug.traceback, debug.getinfo, table.concat, string.format
          local specsrc = "@" .. chunkname
          local tests, names = {}, {}
          local scope = { before = {}, after = {}, setup = {}, teardown = {} }
          local ready = {}

          function describe(name, fn)
            names[#names + 1] = name
            scope = { before = {}, after = {}, setup = {}, teardown = {}, parent = scope }
            fn()
            scope = scope.parent
            names[#names] = nil
          end
          function it(name, fn)
            local info = getinfo(2, "l")
            tests[#tests + 1] = { name = (#names > 0 and concat(names, " ") .. " " or "") .. name, fn = fn, scope = scope, line = info and info.currentline }
          end
          function before_each(fn) table.insert(scope.before, fn) end
          function after_each(fn) table.insert(scope.after, fn) end
          function setup(fn) table.insert(scope.setup, fn) end
          function teardown(fn) table.insert(scope.teardown, fn) end

          local function show(v)
            if type(v) == "string" then return format("%q", v) end
            return tostring(v)
          end
          local function dump(v, depth)
            if type(v) ~= "table" then return show(v) end
            if (depth or 0) > 3 then return "{...}" end
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. " = " .. dump(v[k], (depth or 0) + 1) end
            return "{ " .. concat(parts, ", ") .. " }"
          end
          local function deep(a, b)
            if a == b then return true end
            if type(a) ~= "table" or type(b) ~= "table" then return false end
            for k, v in pairs(a) do if not deep(v, b[k]) then return false end end
            for k in pairs(b) do if a[k] == nil then return false end end
            return true
          end
          local function fail(what, msg) error((msg and msg .. ": " or "") .. what, 0) end

          local A = {}
          function A.equal(expected, actual, msg)
            if expected ~= actual then fail("expected " .. show(expected) .. ", got " .. show(actual), msg) end
          end
          A.equals = A.equal
          function A.same(expected, actual, msg)
            if not deep(expected, actual) then fail("expected " .. dump(expected) .. ", got " .. dump(actual), msg) end
          end
          function A.near(expected, actual, tolerance, msg)
            if type(actual) ~= "number" or math.abs(expected - actual) > tolerance then
              fail("expected " .. show(expected) .. " within " .. tolerance .. ", got " .. show(actual), msg)
            end
          end
          function A.truthy(v, msg) if not v then fail("expected a true value, got " .. show(v), msg) end end
          function A.falsy(v, msg) if v then fail("expected false or nil, got " .. show(v), msg) end end
          function A.is_true(v, msg) if v ~= true then fail("expected true, got " .. show(v), msg) end end
          function A.is_false(v, msg) if v ~= false then fail("expected false, got " .. show(v), msg) end end
          function A.is_nil(v, msg) if v ~= nil then fail("expected nil, got " .. show(v), msg) end end
          function A.not_nil(v, msg) if v == nil then fail("expected a value, got nil", msg) end end
          function A.matches(pattern, s, msg)
            if type(s) ~= "string" or not s:find(pattern) then fail("expected text matching " .. show(pattern) .. ", got " .. show(s), msg) end
          end
          function A.contains(text, s, msg)
            if type(s) ~= "string" or not s:find(text, 1, true) then fail("expected text containing " .. show(text) .. ", got " .. show(s), msg) end
          end
          function A.has_error(fn, text, msg)
            local ok, err = pcall(fn)
            if ok then fail("expected an error, none was raised", msg) end
            if text and not tostring(err):find(text, 1, true) then fail("expected an error containing " .. show(text) .. ", got " .. show(tostring(err)), msg) end
          end
          setmetatable(A, { __call = function(_, v, msg, ...)
            if not v then error(msg or "assertion failed!", 2) end
            return v, msg, ...
          end })
          assert = A

          local function lines(text)
            local t = {}
            if text == "" then return t end
            for line in (text .. "\n"):gmatch("(.-)\n") do t[#t + 1] = line end
            return t
          end
          local function bytes(data)
            if type(data) == "userdata" and data.ToBytes then return data:ToBytes() end
            return data
          end
          host = {
            frames = function(n) H.Frames(n or 1) end,
            wait = function(seconds) H.Wait(seconds) end,
            now = function() return H.Now() end,
            click = function(path) H.Click(path) end,
            click_at = function(x, y) H.ClickAt(x, y) end,
            pointer = function(x, y, buttons) H.Pointer(x, y, buttons or 0) end,
            key = function(name) H.Key(name) end,
            type = function(text) H.Type(text) end,
            main = function() H.RunMain() end,
            log = function() return lines(H.Log()) end,
            logged = function(text) return H.Log():find(text, 1, true) ~= nil end,
            clear_log = function() H.ClearLog() end,
            layout = function(path) return lines(H.LayoutProblems(path)) end,
            resize = function(w, h) H.Resize(w, h) end,
            sounds = function()
              local t = {}
              for i = 1, H.TakeSounds() do t[i] = { path = H.SoundPath(i), volume = H.SoundVolume(i), loop = H.SoundLoop(i) } end
              return t
            end,
            server = {
              accept = function() H.ServerAccept() end,
              send = function(mainID, subID, data) H.ServerSend(mainID, subID, bytes(data)) end,
              drop = function() H.ServerDrop() end,
              address = function() return H.ServerAddress() end,
              sent = function()
                local t = {}
                for i = 1, H.SentCount() do t[i] = { mainID = H.SentMainID(i), subID = H.SentSubID(i), data = H.SentData(i) } end
                return t
              end,
              clear = function() H.ClearSent() end,
            },
          }

          -- Where a failure happened: the innermost frame that runs the script test file itself.
          local function handler(e)
            local line
            for level = 2, 60 do
              local info = getinfo(level, "Sl")
              if not info then break end
              if info.source == specsrc and info.currentline > 0 then line = info.currentline break end
            end
            return { message = tostring(e), line = line, trace = traceback("", 2) }
          end

          local chunk, err = loadstring(source, specsrc)
          if not chunk then return 0, 1, "FAIL " .. err .. "\n" end
          local ok, loadErr = xpcall(chunk, handler)
          if not ok then
            return 0, 1, format("FAIL %s:%s: the script test file raised an error while loading\n    %s\n", chunkname, tostring(loadErr.line or "?"), loadErr.message)
          end

          local passed, failed, report = 0, 0, {}
          local function hooks(s, which, out)
            if s.parent then hooks(s.parent, which, out) end
            for _, f in ipairs(s[which]) do out[#out + 1] = f end
            return out
          end
          for _, t in ipairs(tests) do
            local befores, afters = hooks(t.scope, "before", {}), hooks(t.scope, "after", {})
            local chain = {}
            local s = t.scope
            while s do table.insert(chain, 1, s); s = s.parent end
            local good, problem = xpcall(function()
              -- A scope's setup runs once, before its first test; the host lives on for the whole file.
              for _, s in ipairs(chain) do
                if not ready[s] then
                  ready[s] = true
                  ready[#ready + 1] = s
                  for _, f in ipairs(s.setup) do f() end
                end
              end
              for _, f in ipairs(befores) do f() end
              t.fn()
            end, handler)
            for i = #afters, 1, -1 do
              local ok2, p2 = xpcall(afters[i], handler)
              if not ok2 and good then good, problem = false, p2 end
            end
            if good then
              passed = passed + 1
            else
              failed = failed + 1
              report[#report + 1] = format("FAIL %s:%s: %s\n    %s\n", chunkname, tostring(problem.line or t.line or "?"), t.name,
                (problem.message:gsub("\n", "\n    ")))
            end
          end
          for i = #ready, 1, -1 do
            for _, f in ipairs(ready[i].teardown) do
              local ok3, p3 = xpcall(f, handler)
              if not ok3 then
                failed = failed + 1
                report[#report + 1] = format("FAIL %s:%s: teardown\n    %s\n", chunkname, tostring(p3.line or "?"), p3.message)
              end
            end
          end
          return passed, failed, concat(report)
        end
        """;
}
