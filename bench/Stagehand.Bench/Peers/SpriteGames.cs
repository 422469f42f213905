namespace Stagehand.Bench.Peers;

/// <summary>
/// The sprite game written three times: as host content (a Canvas, N objects each with a RectTransform
/// and an Image, moved from Lua every frame), as a LOVE game (N draws of one image), and through the
/// bare Raylib-cs program (bench/MinimalWindow). All three move sprite i to the same place each frame,
/// read N from STAGEHAND_BENCH_SPRITES (0: an empty frame, nothing drawn) and print one line
/// "bench fps F" per second of wall time.
/// </summary>
static class SpriteGames
{
    public const string SpritesVariable = "STAGEHAND_BENCH_SPRITES";
    public const string FpsLine = "bench fps ";

    /// <summary>Where sprite i stands at time t, the same Lua text in the host game and the LOVE game.</summary>
    const string Place = """
        local sin, cos = math.sin, math.cos
        local function place(i, t)
          return (i * 37) % 1200 + 40 + 30 * sin(t + i), (i * 53) % 640 + 40 + 30 * cos(t * 1.3 + i)
        end
        """;

    /// <summary>The host game's main module: per object per frame <c>rt.anchoredPosition = host.Vector2(x, y)</c>.</summary>
    public const string HostMain = Place + """

        local n = tonumber(os.getenv("STAGEHAND_BENCH_SPRITES") or "0")
        host.Time.targetFrameRate = 0
        local V2 = host.Vector2
        local rts = {}
        if n > 0 then
          local f = assert(io.open(host.EngineApp.contentPath .. "/sprite.png", "rb"))
          local tex = host.ImageCodec.DecodeImage(f:read("a"))
          f:close()
          local sprite = host.Sprite.Create(tex, nil, nil, 100, host.Vector4(0, 0, 0, 0))
          local go = host.SceneObject("BenchCanvas")
          local canvas = go:AddComponent("Canvas")
          local root = canvas.rectTransform
          for i = 1, n do
            local rt = host.SceneObject("s" .. i):AddComponent("RectTransform")
            rt:SetParent(root, false)
            rt.anchorMin = V2(0, 0)
            rt.anchorMax = V2(0, 0)
            rt.sizeDelta = V2(32, 32)
            local img = rt.sceneObject:AddComponent("Image")
            img.sprite = sprite
            img.raycastTarget = false
            rts[i] = rt
          end
        end
        local clock = host.Time
        local frames, since = 0, clock.realtimeSinceStartup
        function update_lua(dt)
          local t = clock.time
          for i = 1, n do
            rts[i].anchoredPosition = V2(place(i, t))
          end
          frames = frames + 1
          local now = clock.realtimeSinceStartup
          if now - since >= 1 then
            print(string.format("bench fps %.1f", frames / (now - since)))
            io.stdout:flush()
            frames, since = 0, now
          end
        end
        function lateupdate_lua(dt) end
        function onapplicationfocus_lua(focused) end
        function onapplicationpause_lua(paused) end
        """;

    public const string HostHotConfig = """
        _h_c_ = { h = "127.0.0.1:9", d = "bench", u = "", g = "127.0.0.1:9" }
        _t_s_ = { f_id = "--", a_to = "--", h_id = "--", isDebug = true }
        _GAME_ID = "stagehand-bench"
        _GAME_CHANNEL = "desktop"
        """;

    public const string HostScenes = """{ "scenes": ["scenes/start.json"] }""";

    /// <summary>The start scene: CsStart without an update screen enters the game at once.</summary>
    public const string HostStartScene = """
        { "objects": [ { "id": 1, "name": "Start", "components": [ { "type": "CsStart", "fields": {} } ] } ] }
        """;

    public const string LoveConf = """
        function love.conf(t)
          t.window.width = 1280
          t.window.height = 720
          t.window.vsync = 0
          t.window.title = "bench"
        end
        """;

    /// <summary>The LOVE twin: the same places, one <c>love.graphics.draw</c> per sprite per frame.</summary>
    public const string LoveMain = Place + """

        local n = tonumber(os.getenv("STAGEHAND_BENCH_SPRITES") or "0")
        local image, scale
        local xs, ys = {}, {}
        function love.load()
          if n > 0 then
            image = love.graphics.newImage("sprite.png")
            scale = 32 / image:getWidth()
          end
        end
        local frames, since, t = 0, love.timer.getTime(), 0
        function love.update(dt)
          t = t + dt
          for i = 1, n do xs[i], ys[i] = place(i, t) end
          frames = frames + 1
          local now = love.timer.getTime()
          if now - since >= 1 then
            print(string.format("bench fps %.1f", frames / (now - since)))
            io.stdout:flush()
            frames, since = 0, now
          end
        end
        function love.draw()
          local draw = love.graphics.draw
          for i = 1, n do draw(image, xs[i], ys[i], 0, scale, scale) end
        end
        """;
}
