#!/usr/bin/env python3
"""Writes the game's panel templates (game/prefabs/ui/*.json) from the layouts below.

Run from the repository root: python3 tools/artgen/make_panels.py
Each panel is a tree of rectangles with images, texts and controls; the panel controllers in
game/lua/Controller/ fill the lists and move the map's pieces at run time.
"""
import json
import os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "game", "prefabs", "ui")
A = "atlas/game/"


def rect(anchor=(0.5, 0.5), pos=(0, 0), size=(100, 40), pivot=None, stretch=False, anchor_max=None):
    if stretch:
        return {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}
    r = {"anchorMin": list(anchor), "anchorMax": list(anchor_max or anchor), "anchoredPosition": list(pos), "sizeDelta": list(size)}
    if pivot:
        r["pivot"] = list(pivot)
    return r


def node(name, r, components=None, children=None, active=True):
    n = {"name": name, "rect": r, "components": components or [], "children": children or []}
    if not active:
        n["active"] = False
    return n


def image(sprite=None, color="#FFFFFF", kind=None, raycast=True):
    c = {"$type": "Image", "color": color}
    if sprite:
        c["sprite"] = A + sprite
    if kind:
        c["type"] = kind
    if not raycast:
        c["raycastTarget"] = False
    return c


def text(value, size=24, color="#FFFFFF", align="MiddleCenter", rich=False):
    c = {"$type": "Text", "text": value, "fontSize": size, "color": color, "alignment": align, "raycastTarget": False}
    if rich:
        c["supportRichText"] = True
    return c


def label(name, value, r, size=24, color="#FFFFFF", align="MiddleCenter", rich=False):
    return node(name, r, [text(value, size, color, align, rich)])


def button(name, caption, r, sprite="button_s", size=22):
    return node(name, r, [image(sprite, kind="Sliced"), {"$type": "Button", "targetGraphic": {"ref": "@self"}}],
                [label("Text", caption, rect(stretch=True), size)])


def field(name, placeholder, r, password=False, path=""):
    comp = {"$type": "InputField", "textComponent": {"ref": "@self/Text"},
            "placeholder": {"ref": "@self/Placeholder"}, "characterLimit": 32}
    if password:
        comp["content"] = "Password"
    return node(name, r, [image("field_s", kind="Sliced"), comp], [
        label("Placeholder", placeholder, rect(stretch=True), 22, "#8090A0", "MiddleLeft"),
        label("Text", "", rect(stretch=True), 22, "#102030", "MiddleLeft"),
    ])


def window(name, size, title, children, anchor=(0.5, 0.5), pos=(0, 0)):
    return node(name, rect(anchor, pos, size), [image("window_s", kind="Sliced")], [
        label("Title", title, rect((0.5, 1), (0, -34), (size[0] - 40, 48)), 30, "#FFE9A8"),
        button("Close", "关闭 ✕", rect((1, 1), (-70, -34), (110, 44))),
    ] + children)


def toggle(name, caption, r, path):
    return node(name, r, [image(color="#FFFFFF08"), {"$type": "Toggle", "graphic": {"ref": "@self/Box/Check"}, "targetGraphic": {"ref": "@self/Box"}, "isOn": True}], [
        node("Box", rect((0, 0.5), (24, 0), (40, 40)), [image("field_s", kind="Sliced")], [
            node("Check", rect(stretch=True), [image("button_gold_s", kind="Sliced", raycast=False)])]),
        label("Label", caption, rect((0, 0.5), (200, 0), (300, 40)), 24, "#FFFFFF", "MiddleLeft"),
    ])


def panel(name, children, components=None):
    return {"name": name, "rect": rect(stretch=True),
            "components": (components or []) + [{"$type": "LuaBehaviour"}], "children": children}


def login():
    w = "Window/"
    return panel("LoginPanel", [
        node("Sea", rect(stretch=True), [image("ocean.png", kind="Tiled", raycast=False)]),
        node("Window", rect((0.5, 0.5), (0, 0), (620, 460)), [image("window_s", kind="Sliced")], [
            label("Title", "Zorvane 航线", rect((0.5, 1), (0, -56), (560, 64)), 44, "#FFE9A8"),
            label("Subtitle", "七海商路 · Seven-Sea Trade Routes", rect((0.5, 1), (0, -106), (560, 32)), 22, "#9CC4E4"),
            field("Account", "账号 Account", rect((0.5, 0.5), (0, 40), (420, 48)), path=w),
            field("Password", "密码 Password", rect((0.5, 0.5), (0, -20), (420, 48)), password=True, path=w),
            button("Login", "登录 Login", rect((0.5, 0.5), (-110, -96), (200, 56)), size=26),
            button("Phone", "手机登录 Phone", rect((0.5, 0.5), (110, -96), (200, 56)), sprite="button_gold_s", size=24),
            label("Status", "", rect((0.5, 0), (0, 36), (580, 40)), 20, "#FFB0B0"),
        ]),
        label("Version", "v1", rect((1, 0), (-370, 20), (720, 30)), 18, "#C0D0E0", "MiddleRight"),
    ])


def map_panel():
    return panel("MapPanel", [
        node("Viewport", rect(stretch=True), [image(color="#0B2A4A"), {"$type": "RectMask2D"}], [
            node("World", rect((0, 0), (0, 0), (3200, 2200), pivot=(0, 0)), [image("ocean.png", kind="Tiled", raycast=False)], [
                node("Islands", rect((0, 0), (0, 0), (0, 0), pivot=(0, 0))),
                node("Routes", rect((0, 0), (0, 0), (0, 0), pivot=(0, 0)), [{"$type": "DrawLines"}]),
                node("Wakes", rect((0, 0), (0, 0), (0, 0), pivot=(0, 0))),
                node("Ports", rect((0, 0), (0, 0), (0, 0), pivot=(0, 0))),
                node("Ships", rect((0, 0), (0, 0), (0, 0), pivot=(0, 0))),
                node("Effects", rect((0, 0), (0, 0), (0, 0), pivot=(0, 0))),
            ]),
        ]),
        node("Protos", rect((0, 0), (0, 0), (0, 0)), [], [
            node("Port", rect((0, 0), (0, 0), (56, 56)), [image("port.png"), {"$type": "Button", "targetGraphic": {"ref": "Protos/Port"}}], [
                label("Name", "", rect((0.5, 0), (0, -16), (240, 28)), 20, "#FFFFFF")]),
            node("Route", rect((0, 0), (0, 0), (100, 4)), [image("line.png", "#FFE9A8B0", raycast=False)]),
            node("Ship", rect((0, 0), (0, 0), (48, 24)), [image("ship.png", raycast=False)]),
            node("MyShip", rect((0, 0), (0, 0), (64, 32)), [image("ship.png", "#FFD36A", raycast=False)]),
            node("Wake", rect((0, 0), (0, 0), (12, 12)), [image("wake.png", "#FFFFFFB0", raycast=False)]),
            node("Ring", rect((0, 0), (0, 0), (64, 64)), [image("ring.png", raycast=False)]),
            node("Island", rect((0, 0), (0, 0), (150, 150)), [image("island.png", raycast=False)]),
        ], active=False),
    ])


def hud():
    bar = [
        node("Avatar", rect((0, 0.5), (48, 0), (64, 64)), [image("avatar0.png"), {"$type": "Button", "targetGraphic": {"ref": "Top/Avatar"}}]),
        label("Name", "", rect((0, 0.5), (200, 14), (220, 30)), 22, "#FFFFFF", "MiddleLeft"),
        label("Vip", "VIP 0", rect((0, 0.5), (200, -16), (220, 26)), 20, "#FFD36A", "MiddleLeft"),
        node("Coin", rect((0, 0.5), (340, 0), (32, 32)), [image("coin.png", raycast=False)]),
        label("Gold", "0", rect((0, 0.5), (440, 0), (160, 32)), 26, "#FFE9A8", "MiddleLeft"),
        label("League", "", rect((0, 0.5), (660, 0), (260, 30)), 22, "#9BE38B", "MiddleLeft"),
        label("Net", "", rect((1, 0.5), (-150, 0), (280, 30)), 18, "#9CC4E4", "MiddleRight"),
    ]
    names = [("League", "联盟 League"), ("Chat", "聊天 Chat"), ("Shop", "商店 Shop"), ("AvatarBtn", "头像 Avatar"), ("Settings", "设置 Settings")]
    buttons = [button(n, c, rect((1, 0), (-110 - 200 * (len(names) - 1 - i), 44), (184, 56)), size=22) for i, (n, c) in enumerate(names)]
    return panel("HudPanel", [
        node("Top", rect((0, 1), (0, -44), (0, 88), anchor_max=(1, 1)), [image(color="#0A1420C0")], bar),
        node("Buttons", rect(stretch=True), [], buttons),
        label("Toast", "", rect((0.5, 1), (0, -130), (900, 40)), 24, "#FFFFFF"),
        label("Hint", "拖动地图 Drag the map · 点击港口 Click a port", rect((0, 0), (250, 100), (480, 28)), 18, "#C0D8F0", "MiddleLeft"),
    ])


def chat():
    p = "Window/"
    return panel("ChatPanel", [
        window("Window", (520, 600), "聊天 Chat", [
            button("World", "世界 World", rect((0, 1), (90, -90), (150, 44))),
            button("LeagueTab", "联盟 League", rect((0, 1), (250, -90), (150, 44))),
            node("Lines", rect((0.5, 0.5), (0, -10), (480, 380)), [image(color="#00000060", raycast=False), {"$type": "RectMask2D"}]),
            field("Input", "说点什么 Say something (#3 = port)", rect((0, 0), (180, 40), (330, 48)), path=p),
            button("Send", "发送 Send", rect((1, 0), (-80, 40), (130, 48))),
            node("LineProto", rect((0, 1), (0, 0), (470, 30), pivot=(0, 1)), [image(color="#FFFFFF10", raycast=False)], [
                node("Avatar", rect((0, 0.5), (15, 0), (28, 28)), [image("avatar0.png", raycast=False)], active=False),
                node("Text", {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0], "anchoredPosition": [0, 0]},
                     [{"$type": "InlineText", "text": "", "fontSize": 20, "color": "#FFFFFF", "alignment": "MiddleLeft"}])], active=False),
        ], anchor=(0, 0.5), pos=(280, -20)),
    ])


def scroll(name, r, path, horizontal=False, extra=None, back="#00000040"):
    """A scroll view: a masked viewport over a content rectangle anchored at the top left."""
    here = path + name
    return node(name, r, [image(color=back),
                          {"$type": "ScrollRect", "content": {"ref": here + "/Viewport/Content"},
                           "viewport": {"ref": here + "/Viewport"}, "horizontal": horizontal, "vertical": not horizontal}] + (extra or []), [
        node("Viewport", rect(stretch=True), [{"$type": "RectMask2D"}, image(color="#FFFFFF03")], [
            node("Content", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1], "sizeDelta": [0, 0], "anchoredPosition": [0, 0]}),
        ]),
    ])


def shop():
    p = "Window/"
    tabs = [button("Tab%d" % (i + 1), t, rect((0, 1), (110 + 180 * i, -90), (170, 44))) for i, t in enumerate(["金币 Gold", "船只 Ships", "装饰 Decor"])]
    # one recycling list per tab; the tab bar shows one page at a time
    pages = [scroll("Page%d" % (i + 1), rect((0, 1), (30, -125), (900, 400), pivot=(0, 1)), p,
                    extra=[{"$type": "RecyclingList", "spacing": 10, "margin": 40}, {"$type": "ScrollViewHelper"}]) for i in range(3)]
    goods = [node("Item%d" % (i + 1), rect((0, 1), (225 * i, 0), (210, 180), pivot=(0, 1)), [image("window_s", "#C0D8FF", kind="Sliced")], [
        node("Icon", rect((0.5, 1), (0, -50), (64, 64)), [image("coin.png", raycast=False)]),
        label("Name", "", rect((0.5, 1), (0, -94), (200, 28)), 20),
        label("Price", "", rect((0.5, 1), (0, -118), (200, 24)), 18, "#FFE9A8"),
        button("Buy", "购买 Buy", rect((0.5, 0), (0, 26), (150, 40)), sprite="button_gold_s", size=20),
    ]) for i in range(4)]
    # the large pictures: a panel of their own, fetched on demand the first time it opens
    pictures = button("Pictures", "大图 Pictures", rect((0, 1), (830, -90), (170, 44)), sprite="button_gold_s")
    return panel("ShopPanel", [
        window("Window", (960, 600), "商店 Shop", tabs + [pictures] + pages + [
            label("Page", "", rect((0.5, 0), (0, 40), (220, 48)), 22),
            label("Gold", "", rect((0, 0), (150, 40), (260, 48)), 24, "#FFE9A8", "MiddleLeft"),
            label("Status", "", rect((1, 0), (-170, 40), (300, 48)), 20, "#9BE38B"),
            node("RowProto", rect((0, 1), (0, 0), (900, 180), pivot=(0, 1)), [{"$type": "ScrollItemView"}], goods, active=False),
        ]),
    ], [{"$type": "PageView"}])


def gallery():
    """The shop's large pictures: a snapping pager (one picture a page) with its page marks."""
    p = "Window/"
    pager = node("Pager", rect((0.5, 0.5), (0, 20), (680, 380)), [
        image(color="#00000060"),
        {"$type": "ScrollRect", "content": {"ref": p + "Pager/Viewport/Content"}, "viewport": {"ref": p + "Pager/Viewport"},
         "horizontal": True, "vertical": False, "inertia": False},
        {"$type": "ScrollPage"}], [
        node("Viewport", rect(stretch=True), [{"$type": "RectMask2D"}, image(color="#FFFFFF03")], [
            node("Content", {"anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "sizeDelta": [680, 0], "anchoredPosition": [0, 0]}),
        ]),
    ])
    page = node("PageProto", rect((0, 0.5), (0, 0), (680, 380), pivot=(0, 0.5)), [], [
        node("Picture", rect((0.5, 0.5), (0, 16), (640, 340)), [image(raycast=False)]),
        label("Caption", "", rect((0.5, 0), (0, 20), (640, 30)), 22, "#FFE9A8"),
    ], active=False)
    mark = node("MarkProto", rect(size=(24, 24)), [image("field_s", kind="Sliced"),
                                                  {"$type": "Toggle", "graphic": {"ref": "@self/Check"}, "targetGraphic": {"ref": "@self"}, "isOn": False}], [
        node("Check", rect(stretch=True), [image("button_gold_s", kind="Sliced", raycast=False)])], active=False)
    marks = node("Marks", rect((0.5, 0), (0, 92), (240, 24)), [
        {"$type": "HorizontalLayoutGroup", "spacing": 12, "childAlignment": "MiddleCenter"}, {"$type": "ToggleGroup"}, {"$type": "ScrollPageMark"}])
    bar = node("Progress", rect((0.5, 0.5), (0, -30), (520, 28)), [image("field_s", kind="Sliced")], [
        node("Fill", {"anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "sizeDelta": [0, 0], "anchoredPosition": [0, 0]},
             [image("button_gold_s", kind="Sliced", raycast=False)])], active=False)
    # a dim backdrop over the shop below
    return panel("GalleryPanel", [
        window("Window", (960, 600), "大图 Pictures", [
            pager, marks, bar, page, mark,
            label("Status", "", rect((0.5, 0.5), (0, 30), (640, 40)), 24, "#FFFFFF"),
            label("Hint", "", rect((0.5, 0), (0, 44), (640, 36)), 20, "#9BE38B"),
        ]),
    ], [image(color="#000000B0")])


def league():
    p = "Window/"
    item = p + "ItemProto/"
    return panel("LeaguePanel", [
        window("Window", (1160, 580), "联盟 Leagues", [
            scroll("Tree", rect((0, 0.5), (210, 0), (380, 400)), p, extra=[{"$type": "TreeViewControl"}], back="#00000060"),
            label("MembersTitle", "成员 Members", rect((0, 0.5), (600, 222), (390, 30)), 20, "#FFE9A8"),
            scroll("Members", rect((0, 0.5), (600, -16), (370, 420)), p, back="#00000060"),
            node("MemberProto", rect((0, 1), (4, 0), (350, 52), pivot=(0, 1)), [image(color="#FFFFFF12", raycast=False)], [
                node("Avatar", rect((0, 0.5), (28, 0), (44, 44)), [image("avatar0.png", raycast=False)]),
                label("Name", "", rect((0, 0.5), (172, 10), (240, 26)), 20, "#FFFFFF", "MiddleLeft"),
                label("Vip", "", rect((0, 0.5), (172, -13), (240, 22)), 17, "#FFD36A", "MiddleLeft"),
                label("Online", "", rect((1, 0.5), (-62, 0), (110, 24)), 17, "#9BE38B", "MiddleRight"),
            ], active=False),
            label("Mine", "未加入联盟 No league", rect((1, 1), (-180, -110), (320, 32)), 22, "#9BE38B"),
            field("Name", "新联盟名 New league", rect((1, 1), (-180, -170), (320, 48)), path=p),
            button("Create", "创建 Create", rect((1, 1), (-180, -230), (200, 48))),
            button("Join", "加入 Join", rect((1, 1), (-180, -290), (200, 48))),
            button("Leave", "退出 Leave", rect((1, 1), (-180, -350), (200, 48))),
            label("Status", "", rect((1, 0), (-180, 50), (320, 60)), 20, "#FFE9A8"),
            node("ItemProto", rect((0, 1), (0, 0), (340, 36), pivot=(0, 1)), [{"$type": "TreeViewItem"}], [
                node("ContextButton", rect((0, 0.5), (16, 0), (28, 28)), [image(color="#FFFFFF00"), {"$type": "Button", "targetGraphic": {"ref": item + "ContextButton"}}],
                     [label("Text", "▼", rect(stretch=True), 18, "#FFE9A8")]),
                node("TreeViewButton", rect((0, 0.5), (34, 0), (300, 34), pivot=(0, 0.5)), [image(color="#FFFFFF18"), {"$type": "Button", "targetGraphic": {"ref": item + "TreeViewButton"}}], [
                    label("Text", "", {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-16, 0], "anchoredPosition": [8, 0]}, 20, "#FFFFFF", "MiddleLeft")]),
            ], active=False),
        ]),
    ])


def settings():
    p = "Window/"
    return panel("SettingsPanel", [
        window("Window", (620, 480), "设置 Settings", [
            toggle("Music", "音乐 Music", rect((0.5, 1), (-120, -120), (360, 48)), p),
            toggle("Effects", "音效 Effects", rect((0.5, 1), (-120, -180), (360, 48)), p),
            label("Id", "", rect((0.5, 1), (-80, -250), (360, 40)), 22, "#FFFFFF", "MiddleLeft"),
            button("Copy", "复制ID Copy id", rect((0.5, 1), (180, -250), (200, 48))),
            label("Battery", "", rect((0.5, 1), (0, -320), (520, 40)), 22, "#9BE38B"),
            label("Status", "", rect((0.5, 0), (0, 40), (520, 40)), 20, "#FFE9A8"),
        ]),
    ])


def avatar():
    picks = [node("Pick%d" % i, rect((0.5, 1), (-210 + 140 * i, -150), (110, 110)),
                  [image("avatar%d.png" % i), {"$type": "Button", "targetGraphic": {"ref": "Window/Pick%d" % i}}]) for i in range(4)]
    return panel("AvatarPanel", [
        window("Window", (680, 480), "头像 Avatar", picks + [
            node("Current", rect((0.5, 0.5), (-160, -70), (96, 96)), [image("avatar0.png", raycast=False)]),
            button("Gallery", "相册 Gallery", rect((0.5, 0.5), (40, -50), (180, 48))),
            button("Camera", "拍照 Camera", rect((0.5, 0.5), (240, -50), (180, 48))),
            label("Status", "", rect((0.5, 0), (0, 50), (600, 40)), 20, "#FFE9A8"),
        ]),
    ])


def resolve(n, path):
    """Replaces "@self" in references by the node's path from the template's root."""
    for c in n.get("components", []):
        for v in c.values():
            if isinstance(v, dict) and isinstance(v.get("ref"), str) and v["ref"].startswith("@self"):
                v["ref"] = (path + v["ref"][len("@self"):]).lstrip("/")
    for child in n.get("children", []):
        resolve(child, path + "/" + child["name"] if path else child["name"])


def main():
    os.makedirs(OUT, exist_ok=True)
    for p in (login(), map_panel(), hud(), chat(), shop(), gallery(), league(), settings(), avatar()):
        resolve(p, "")
        with open(os.path.join(OUT, p["name"] + ".json"), "w", encoding="utf-8") as f:
            json.dump(p, f, ensure_ascii=False, indent=1)
            f.write("\n")


if __name__ == "__main__":
    main()
