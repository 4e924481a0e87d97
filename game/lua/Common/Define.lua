-- Texts and fixed numbers shared by the game's scripts.
Define = {
    WORLD_W = 1600,          -- the sea map's extent in map units (the server's port coordinates,
    WORLD_H = 1100,          -- WorldMap.Width/Height there)
    MAP_SCALE = 2,           -- interface pixels per map unit
    SHIP_SPEED = 40,         -- map units per second
    POSITION_INTERVAL = 0.2, -- seconds between two position datagrams of the own ship
    OFFLINE_GOLD = 100,
    MUSIC_KEY = "Zorvane_BackSound",
    EFFECT_KEY = "Zorvane_SoundEffect",
}

Texts = {
    TITLE = "Zorvane 航线",
    LOGIN = "登录 Login",
    PHONE_LOGIN = "手机登录 Phone",
    ACCOUNT = "账号 Account",
    PASSWORD = "密码 Password",
    CONNECTING = "连接中… Connecting",
    LOGIN_FAILED = "登录失败 Login failed: ",
    OFFLINE = "离线模式 Offline: no game server",
    GOLD = "金币 ",
    VIP = "VIP ",
    LEAGUE = "联盟 League",
    CHAT = "聊天 Chat",
    SHOP = "商店 Shop",
    AVATAR = "头像 Avatar",
    SETTINGS = "设置 Settings",
    CLOSE = "关闭",
    SEND = "发送 Send",
    WORLD = "世界",
    LEAGUE_CH = "联盟",
    BUY = "购买",
    MUSIC = "音乐 Music",
    EFFECTS = "音效 Effects",
    COPY_ID = "复制ID Copy id",
    COPIED = "已复制 Copied: ",
    BATTERY = "电量 Battery: ",
    CREATE = "创建 Create",
    JOIN = "加入 Join",
    LEAVE = "退出 Leave",
    NO_LEAGUE = "未加入联盟 No league",
    BOUGHT = "购买成功 Bought: ",
    PAY_FAILED = "支付失败 Payment failed",
}
