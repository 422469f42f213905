-- Hot configuration: the host runs this module first, always from the packaged content (an update
-- never replaces it), and copies these globals into its settings. Every key is listed here.
_h_c_ = {
  h = "127.0.0.1:8080",   -- content server (host:port) that hot updates come from
  d = "{{game}}",         -- this game's folder on that server: updates are read from
                          -- http://<h>/<d>/desktop_res/
  u = "",                 -- page the player is sent to when a new app version is required
}
_t_s_ = {
  f_id = "--",      -- app id of the first attribution service ("--": off)
  a_to = "--",      -- app token of the second attribution service ("--": off)
  h_id = "--",      -- support-desk id ("--": off)
  isDebug = true,   -- debug configuration: info lines go to the log
}
_GAME_ID = "{{game}}"          -- the game's identifier
_GAME_CHANNEL = "desktop"      -- distribution channel, handed to analytics
