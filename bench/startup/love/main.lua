-- The reference for the start-up comparison: open the window, clear it to the game's background
-- colour for two frames, quit.
local frames = 0

function love.draw()
    love.graphics.clear(16 / 255, 40 / 255, 64 / 255, 1)
end

function love.update()
    frames = frames + 1
    if frames > 2 then
        love.event.quit(0)
    end
end
