"""Rough pacing model of the first mine: usage `pace.py deposits small big small_hp big_hp [big_positions]`.
Assumptions (walk lengths, dig cycle, spawn interval) are those of assets/tables/README.md."""
import math, random, sys
random.seed(1)
def D(L): return 1.0 + 0.1*(L-1)
def W(L): return 1.0 + 0.06*(L-1)
def C(L): return L + 1
def price(k, L):  # price of buying level L+1 from L (row L)
    base, g = [(2500,1.42),(2000,1.40),(3500,1.50)][k]
    return int(round(base * g**(L-1), -2))
def exp_need(L):
    return int(round(10000 * 1.25**(L-1), -2)) if L<=30 else None
WALK=6.0; DESCENT=48.0; HOP=10.0; CYCLE=1.0
def run(deposits, small, big, hs, hb, buy=True, T=3600, slots=None):
    lv=[1,1,1]; money=0; exp=0; level=1; t=0; dt=0.05
    first_buy=None; first_lvl=None; mineral_value=0
    miners=[]  # dict state
    spawn=0.5; cd=2.0
    dep=0
    def new_deposit():
        q=[]
        for i in range(small+big):
            n=small+big
            isbig = i in slots if slots is not None else big>0 and (n-1-i) % (n//big) == 0 and (n-1-i)//(n//big) < big
            q.append({'big':isbig,'hp':hb if isbig else hs,'n':0})
        return q
    queue=new_deposit(); remaining=len(queue); pause=0
    while t<T:
        t+=dt
        if pause>0:
            pause-=dt; continue
        if len(miners)<C(lv[2]):
            spawn-=dt
            if spawn<=0:
                spawn=cd
                m={'walk':DESCENT,'tgt':None,'dig':0}
                if queue:
                    tg=queue[0]
                    if tg['big']:
                        tg['n']+=1
                        if tg['n']>=8: queue.pop(0)
                    else: queue.pop(0)
                    m['tgt']=tg
                miners.append(m)
        for m in miners:
            if m['tgt'] is None: continue
            if m['walk']>0:
                m['walk']-=WALK*W(lv[1])*dt; continue
            m['dig']+=D(lv[0])*dt
            if m['dig']>=CYCLE:
                m['dig']-=CYCLE
                tg=m['tgt']
                if tg['hp']<=0:
                    # dig end: credit
                    v=random.randint(500,999)
                    money+=mineral_value; mineral_value=v; exp+=v
                    if queue:
                        tg=queue[0]
                        if tg['big']:
                            tg['n']+=1
                            if tg['n']>=8: queue.pop(0)
                        else: queue.pop(0)
                        m['tgt']=tg; m['walk']=HOP; m['dig']=0
                    else:
                        m['tgt']=None
                else:
                    tg['hp']-=1
                    if tg['hp']==0:
                        remaining-=1
        if remaining==0 and not queue and all(m['tgt'] is None for m in miners):
            dep+=1
            if dep==deposits: return dict(t=t,first_buy=first_buy,first_lvl=first_lvl,level=level,lv=lv,money=money,crew=len(miners))
            queue=new_deposit(); remaining=len(queue); pause=2.25
            for m in miners:
                tg=queue[0]
                if tg['big']:
                    tg['n']+=1
                    if tg['n']>=8: queue.pop(0)
                else: queue.pop(0)
                m['tgt']=tg; m['walk']=HOP*1.5; m['dig']=0
        need=exp_need(level)
        if need and exp>=need:
            if first_lvl is None: first_lvl=t
            money+=reward(level); level+=1; exp=0
        if buy:
            opts=[(price(k,lv[k]),k) for k in range(3) if lv[k]<20]
            if opts:
                p,k=min(opts)
                if money>=p:
                    money-=p; lv[k]+=1
                    if first_buy is None: first_buy=t
    return dict(t=None, level=level, lv=lv)
def reward(L): return int(round(exp_need(L)*0.4,-2))
args=[int(a) for a in sys.argv[1:6]]
# optional sixth argument: the big targets' positions as the content places them, e.g. 6,9,11
slots={int(a) for a in sys.argv[6].split(',')} if len(sys.argv)>6 else None
print(run(*args, slots=slots))
print('idle no buys', run(*args, buy=False, slots=slots))
