function love.conf(t)
    t.window.title = "Zorvane start-up reference"
    t.window.width = 1280
    t.window.height = 720
    t.window.resizable = true
    t.window.vsync = 0
end
