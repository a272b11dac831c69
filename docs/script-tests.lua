---@meta
-- What a script test file ("*_spec.txt", "*_spec.lua"; ./corvane test-scripts) sees besides the hall's
-- own globals: the runner's describe/it and hooks, assert.*, and host.* to drive the hall headless on a
-- virtual clock. Each file runs in a fresh host. Kept complete by a test.

--- A group of tests; its name prefixes theirs. Groups nest, and each has its own hooks.
---@param name string
---@param fn fun()
function describe(name, fn) end

--- A test. A failure (an assert or any error) names this file and the innermost line of it on the stack.
---@param name string
---@param fn fun()
function it(name, fn) end

--- Runs once before the first test of the enclosing group (the host lives on for the whole file).
---@param fn fun()
function setup(fn) end

--- Runs once after the last test of the file, innermost groups first.
---@param fn fun()
function teardown(fn) end

--- Runs before each test of the enclosing group and the groups inside it, outer hooks first.
---@param fn fun()
function before_each(fn) end

--- Runs after each test of the enclosing group, inner hooks first; its failure fails the test.
---@param fn fun()
function after_each(fn) end

--- The script tests' asserts. Called as a function it is still the standard assert: assert(v, msg).
---@class ScriptTestAssert
---@overload fun(v: any, msg?: string, ...): any
assert = {}

--- expected == actual (numbers, strings, booleans, the same table or object).
---@param expected any
---@param actual any
---@param msg? string put before the failure's text
function assert.equal(expected, actual, msg) end

--- The same as assert.equal.
---@param expected any
---@param actual any
---@param msg? string
function assert.equals(expected, actual, msg) end

--- Deep equality of tables: the same keys with deeply equal values; the failure shows both tables.
---@param expected any
---@param actual any
---@param msg? string
function assert.same(expected, actual, msg) end

--- A number within tolerance of expected (for floats: volumes, positions, times).
---@param expected number
---@param actual number
---@param tolerance number
---@param msg? string
function assert.near(expected, actual, tolerance, msg) end

--- Anything but nil and false.
---@param v any
---@param msg? string
function assert.truthy(v, msg) end

--- nil or false.
---@param v any
---@param msg? string
function assert.falsy(v, msg) end

--- Exactly true.
---@param v any
---@param msg? string
function assert.is_true(v, msg) end

--- Exactly false.
---@param v any
---@param msg? string
function assert.is_false(v, msg) end

--- Exactly nil.
---@param v any
---@param msg? string
function assert.is_nil(v, msg) end

--- Anything but nil.
---@param v any
---@param msg? string
function assert.not_nil(v, msg) end

--- A string that matches the Lua pattern.
---@param pattern string
---@param s string
---@param msg? string
function assert.matches(pattern, s, msg) end

--- A string that contains text (plain, no pattern).
---@param text string
---@param s string
---@param msg? string
function assert.contains(text, s, msg) end

--- fn raises an error, whose text contains text when given.
---@param fn fun()
---@param text? string
---@param msg? string
function assert.has_error(fn, text, msg) end

--- The host the hall runs in: frames, time, input, the log, the sounds and a stand-in game server.
---@class ScriptTestHost
host = {}

--- Runs n frames (1 by default) of 1/30 s each on the virtual clock.
---@param n? integer
function host.frames(n) end

--- Runs frames until seconds of virtual time have passed.
---@param seconds number
function host.wait(seconds) end

--- The virtual clock's unscaled time in seconds.
---@return number
function host.now() end

--- Presses and releases the pointer on the centre of the UI object at a scene path, one frame each.
---@param path string "HallCanvas/LoginScreen/Card/GuestButton"
function host.click(path) end

--- Presses and releases the pointer at screen pixels from the bottom-left, one frame each.
---@param x number
---@param y number
function host.click_at(x, y) end

--- Sets the pointer (buttons as a mask, bit 0 the left one; 0 by default) and runs one frame.
---@param x number
---@param y number
---@param buttons? integer
function host.pointer(x, y, buttons) end

--- Presses and releases a key by its Velko.KeyCode name ("Return", "A"), one frame each; an unknown name is an error.
---@param name string
function host.key(name) end

--- Types text (input fields read it) and runs one frame.
---@param text string
function host.type(text) end

--- Runs "Main.txt" and its Main, as the start sequence would; the hall counts as started after it.
function host.main() end

--- The engine log lines since the file started (or the last host.clear_log()).
---@return string[]
function host.log() end

--- Whether a log line since the start (or the last host.clear_log()) contains text (plain).
---@param text string
---@return boolean
function host.logged(text) end

--- Forgets the log lines so far.
function host.clear_log() end

--- Gives the screen a new size, as a resized window does, and runs one frame.
---@param width integer
---@param height integer
function host.resize(width, height) end

--- What is wrong with the layout under the UI object at path at the current screen size, a line each (none
--- when nothing is): a control (button, slider, input field, scroll view, clipped strip) not wholly on
--- screen, or two sibling controls over each other. Controls in a scroll view's content are left out.
---@param path string a scene path ("HallCanvas/LobbyScreen")
---@return string[]
function host.layout(path) end

---@class ScriptTestSound
---@field path string the asset path played ("Assets/Bundles/Hall/Sounds/click.wav")
---@field volume number 0..1
---@field loop boolean

--- The clips SoundMgr played since the last call (oldest first); each call starts the list anew.
---@return ScriptTestSound[]
function host.sounds() end

---@class ScriptTestSent
---@field mainID integer
---@field subID integer
---@field data tether.ByteArray

--- A stand-in game server speaking the real session with the hall's network manager.
---@class ScriptTestServer
host.server = {}

--- Accepts the hall's pending connection and runs one frame.
function host.server.accept() end

--- Sends a message to the hall and runs one frame.
---@param mainID integer
---@param subID integer
---@param data string|tether.ByteArray the message bytes (pb.encode(...))
function host.server.send(mainID, subID, data) end

--- Drops the connection and runs one frame.
function host.server.drop() end

--- The address the hall connected to, nil before it did.
---@return string?
function host.server.address() end

--- The messages the hall has sent so far (until host.server.clear()).
---@return ScriptTestSent[]
function host.server.sent() end

--- Forgets the messages sent so far.
function host.server.clear() end
