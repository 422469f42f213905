-- Hot configuration of the demo: content server, services, debug switch. Always read from the packaged copy.
_h_c_ = {
  h = "127.0.0.1:18480",   -- content host
  d = "demo",              -- content directory on that host
  u = "http://127.0.0.1:18480/demo/install.html",  -- page for a required reinstall
  g = "127.0.0.1:18481",   -- game server of the lobby (read by the game's scripts)
}
_t_s_ = {
  f_id = "--",     -- first attribution service: off
  a_to = "demo-token",  -- second attribution service: on (the desktop twin logs its events)
  h_id = "--",     -- support desk: off
  isDebug = true,
}
_GAME_ID = "stagehand-demo"
_GAME_CHANNEL = "desktop"
