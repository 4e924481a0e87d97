namespace Zorvane.LuaRunner;

/// <summary>
/// Lua installed into the script host's state before the author's script: os.exit that ends the run
/// instead of the process, a record of live routines, and the count of work still pending.
/// </summary>
internal static class RunnerPrelude
{
    /// <summary>The error text os.exit unwinds with; error reports carrying it are not script errors.</summary>
    public const string ExitMarker = "<LuaRunner os.exit>";

    public const string Code = """
        local marker = ...
        local start, stop, status = coroutine.start, coroutine.stop, coroutine.status
        local live = setmetatable({}, { __mode = "k" })
        local rawset, tointeger = rawset, math.tointeger

        function coroutine.start(f, ...)
            local co = start(f, ...)
            if status(co) ~= "dead" then
                live[co] = true
            end
            return co
        end

        function coroutine.stop(co)
            if co ~= nil then
                live[co] = nil
            end
            return stop(co)
        end

        function os.exit(code)
            if code == nil or code == true then
                code = 0
            elseif code == false then
                code = 1
            end
            rawset(_G, "_LuaRunnerExitCode", tointeger(code) or 1)
            error(marker, 0)
        end

        -- Routines not yet finished plus frame-event handlers (the run goes on while above 0), and the
        -- code os.exit asked for, if it was called.
        return function()
            local n = 0
            for co in pairs(live) do
                if status(co) == "dead" then
                    live[co] = nil
                else
                    n = n + 1
                end
            end
            return n + UpdateBeat:Count() + LateUpdateBeat:Count() + FixedUpdateBeat:Count(), rawget(_G, "_LuaRunnerExitCode")
        end
        """;

    /// <summary>
    /// Sets `arg` ([0] = the script, then its arguments) and compiles the script's text: gives the
    /// chunk, or nil and the syntax error. The host calls the chunk itself, so a traceback holds
    /// only the script's own frames.
    /// </summary>
    public const string LoadScript = """
        return function(code, chunk, script, ...)
            arg = { [0] = script, ... }
            return load(code, "@" .. chunk)
        end
        """;
}
