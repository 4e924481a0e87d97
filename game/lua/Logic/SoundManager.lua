-- Music and effect switches, stored in the settings "Zorvane_BackSound" and "Zorvane_SoundEffect"
-- (1 on, 0 off). The host calls SoundManager.BackgroundMusicCheck after each panel opens.
SoundManager = {}

local function stored(key)
    return StoredSettings.GetInt(key, 1) ~= 0
end

function SoundManager.MusicOn()
    return stored(Define.MUSIC_KEY)
end

function SoundManager.EffectsOn()
    return stored(Define.EFFECT_KEY)
end

function SoundManager.SetMusic(on)
    StoredSettings.SetInt(Define.MUSIC_KEY, on and 1 or 0)
    SoundManager.BackgroundMusicCheck()
end

function SoundManager.SetEffects(on)
    StoredSettings.SetInt(Define.EFFECT_KEY, on and 1 or 0)
end

function SoundManager.BackgroundMusicCheck()
    local panels = LuaHelper.GetPanelManager()
    if panels ~= nil then
        panels:BackgroundMusicCheck(SoundManager.MusicOn())
    end
end

-- Puts the sea theme on the interface root's music source and the effect sources beside it.
function SoundManager.StartMusic()
    local res = LuaHelper.GetResManager()
    res:LoadPrefab("sound", { "Music", "Effects" }, function(objs)
        local root = GameObject.FindWithTag("GuiCanvas")
        if root == nil or objs == nil or objs.Length < 2 then
            return
        end
        local source = root:GetComponent(typeof(AudioSource))
        if source ~= nil then
            source.clip = objs[0]:GetComponent(typeof(AudioSource)).clip
            source.loop = true
            source.volume = 0.5
        end
        SoundManager.effects = GameObject.Instantiate(objs[1], root.transform)
        SoundManager.BackgroundMusicCheck()
    end)
end

-- The coin sound when gold comes in (if effects are on).
function SoundManager.PlayCoin()
    if SoundManager.EffectsOn() and SoundManager.effects ~= nil and not IsNull(SoundManager.effects) then
        SoundManager.effects:GetComponent(typeof(AudioSource)):Play()
    end
end
