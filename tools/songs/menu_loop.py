from jingle_bells import build  # placeholder
