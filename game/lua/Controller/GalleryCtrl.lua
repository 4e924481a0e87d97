-- The shop's large pictures, one a page in a snapping pager with page marks. The pictures are an
-- on-demand folder: not in the package, fetched from the patch server the first time the panel
-- opens (with progress), then loaded from the data folder at once on every later opening.
local GalleryCtrl = ViewBase.Class("Gallery", "ui/GalleryPanel")

GalleryCtrl.FOLDER = "prefabs/textureprefab/gallery/"
GalleryCtrl.PAGE_W = 680
-- texture folder, picture names and their captions, in page order
GalleryCtrl.PICTURES = {
    { folder = "gallery/ships", names = { "clipper", "junk" }, captions = { "飞剪船 Clipper", "中式帆船 Junk" } },
    { folder = "gallery/ports", names = { "harbour", "lighthouse" }, captions = { "港口小镇 Harbour town", "灯塔 Lighthouse" } },
}

-- The folder download outlives the panel: closing it does not stop the fetch, reopening shows it.
GalleryCtrl.fetch = nil

function GalleryCtrl:OnCreate(go)
    local w = UI.Find(go, "Window")
    self.pager = UI.Com(w, "Pager", ScrollPage)
    self.content = UI.Find(w, "Pager/Viewport/Content")
    self.pageProto = UI.Find(w, "PageProto")
    self.progress = UI.Find(w, "Progress")
    self.fill = UI.Com(w, "Progress/Fill", RectTransform)
    local marks = UI.Com(w, "Marks", ScrollPageMark)
    marks.scrollPage = self.pager
    marks.toggleGroup = UI.Com(w, "Marks", ToggleGroup)
    marks.toggleTemplate = UI.Com(w, "MarkProto", Toggle)
    self.loaded = false
    self:Click("Window/Close", function() self:Close() end)
    self:Show()
end

-- True when a patch server answered at start-up: the pictures can be fetched.
function GalleryCtrl.Online()
    return AppConst.PatchServer ~= nil and AppConst.PatchServer ~= "" and Game.versionNote == nil
end

function GalleryCtrl:Show()
    local gm = LuaHelper.GetGameManager()
    local folder = GalleryCtrl.FOLDER
    if GalleryCtrl.fetch == nil and not gm:NeedUpdateSpecific(folder) then
        self:Load()
        return
    end
    if GalleryCtrl.fetch == nil then
        if not GalleryCtrl.Online() then
            self:Status(Texts.GALLERY_OFFLINE)
            return
        end
        local total = gm:GetAllDownloadedSize(folder)
        if total <= 0 then
            self:Status(Texts.GALLERY_EMPTY)
            return
        end
        GalleryCtrl.Download(gm, folder, total)
    end
    self:Progress()
end

-- Starts the folder download; each call-back updates the shared state and the panel if it is open.
function GalleryCtrl.Download(gm, folder, total)
    local fetch = { done = 0, total = total }
    GalleryCtrl.fetch = fetch
    GalleryCtrl.downloads = (GalleryCtrl.downloads or 0) + 1
    print("Gallery: fetching " .. folder .. " (" .. tostring(total) .. " bytes)")
    gm:UpdateSpecificPath(folder, function(done, all)
        fetch.done, fetch.total = done, all
        local final = done < 0 or done >= all
        if final then
            GalleryCtrl.fetch = nil
            print("Gallery: " .. (done < 0 and "download failed" or "pictures fetched"))
        end
        local ctrl = CtrlManager.Get("Gallery")
        if not ctrl:IsOpen() then
            return
        end
        if done < 0 then
            ctrl.progress:SetActive(false)
            ctrl:Status(Texts.GALLERY_FAILED)
        elseif final then
            ctrl.progress:SetActive(false)
            ctrl:Load()
        else
            ctrl:Progress()
        end
    end)
end

function GalleryCtrl:Progress()
    local fetch = GalleryCtrl.fetch
    if fetch == nil then
        return
    end
    local fraction = fetch.total > 0 and math.min(1, fetch.done / fetch.total) or 0
    self.progress:SetActive(true)
    self.fill.sizeDelta = Vector2.New(520 * fraction, 0)
    self:Status(string.format(Texts.GALLERY_DOWNLOADING, fetch.done / 1048576, fetch.total / 1048576))
end

-- Loads the pictures' templates from their bundles and lays them out one a page.
function GalleryCtrl:Load()
    self:Status(Texts.GALLERY_LOADING)
    local res = LuaHelper.GetResManager()
    local sprites, waiting = {}, #GalleryCtrl.PICTURES
    for g, group in ipairs(GalleryCtrl.PICTURES) do
        res:LoadTexture(group.folder, group.names, function(objs)
            sprites[g] = objs
            waiting = waiting - 1
            if waiting == 0 and self:IsOpen() then
                self:Lay(sprites)
            end
        end)
    end
end

function GalleryCtrl:Lay(loaded)
    UI.Clear(self.content)
    local n = 0
    for g, group in ipairs(GalleryCtrl.PICTURES) do
        local objs = loaded[g]
        for i, caption in ipairs(group.captions) do
            local template = objs ~= nil and objs.Length >= i and objs[i - 1] or nil
            if template ~= nil and not IsNull(template) then
                local page = UI.Clone(self.pageProto, self.content, "Page" .. tostring(n + 1))
                UI.Place(page, n * GalleryCtrl.PAGE_W, 0)
                UI.Com(page, "Picture", Image).sprite = template:GetComponent(typeof(Image)).sprite
                UI.SetText(page, "Caption", caption)
                n = n + 1
            end
        end
    end
    self.content:GetComponent(typeof(RectTransform)).sizeDelta = Vector2.New(math.max(1, n) * GalleryCtrl.PAGE_W, 0)
    self.count = n
    self.loaded = n > 0
    self:Status(n > 0 and "" or Texts.GALLERY_EMPTY)
    UI.SetText(self.gameObject, "Window/Hint", n > 1 and Texts.GALLERY_HINT or "")
end

function GalleryCtrl:Status(text)
    UI.SetText(self.gameObject, "Window/Status", text)
end

function GalleryCtrl:OnClose()
    self.loaded = false
end

return CtrlManager.Add(GalleryCtrl)
