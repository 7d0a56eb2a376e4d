-- Frame-stepped tasks: waits yield a request that the host scheduler reads; it resumes the task when due.
-- A refused request resumes with (false, message) and the error is raised at the script's call.
local token, start, stop = ...
local error = error

local function request(kind, value)
    local ok, message = coroutine.yield(token, kind, value)
    if ok == false then
        error(message, 3)
    end
end

StartTask = start
StopTask = stop

function WaitSeconds(seconds)
    request(1, seconds)
end

function WaitFrame(frames)
    request(2, frames or 1)
end

function WaitUntilDone(operation)
    request(3, operation)
end
